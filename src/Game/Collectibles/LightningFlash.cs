namespace Cellblock.Game.Collectibles;

/// <summary>Shows a lightning bolt for a short flash, flickering once, then leaves only its sparks.</summary>
public sealed class LightningFlash : Component
{
    private const float FlashDuration = 0.3f;
    private const float FlickerAt = 0.1f;
    private const float FlickerLength = 0.04f;

    public GameObject? Bolt;

    private float _age;

    protected override void Update()
    {
        if (Bolt is null)
        {
            return;
        }

        // Unscaled like the wave that spawned it, so slow motion does not stretch the flash.
        _age += Time.GameUnscaledDeltaTime;
        var visible = _age < FlashDuration && !(_age >= FlickerAt && _age < FlickerAt + FlickerLength);
        if (Bolt.ActiveSelf != visible)
        {
            Bolt.SetActive(visible);
        }
    }
}
