namespace Cellblock.Game.Ending;

/// <summary>The waiting helicopter: both rotors turn by a fixed angle every frame, whatever the frame time.</summary>
public sealed class Helicopter : Component
{
    public Transform? MainHelix;
    public Transform? SecondHelix;

    /// <summary>Degrees per frame.</summary>
    public float HelixSpeed = 25f;

    protected override void Update()
    {
        MainHelix?.Rotate(new Vector3(0f, HelixSpeed, 0f), Space.Self);
        SecondHelix?.Rotate(new Vector3(HelixSpeed, 0f, 0f), Space.Self);
    }
}
