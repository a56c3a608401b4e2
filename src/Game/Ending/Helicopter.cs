namespace Cellblock.Game.Ending;

/// <summary>The waiting helicopter; its rotors turn a fixed angle per frame.</summary>
public sealed class Helicopter : Component
{
    public Transform? MainHelix;
    public Transform? SecondHelix;
    public float HelixSpeed;

    protected override void Update()
    {
        MainHelix?.Rotate(new Vector3(0f, HelixSpeed, 0f));
        SecondHelix?.Rotate(new Vector3(HelixSpeed, 0f, 0f));
    }
}
