using Cellblock.Engine;
using Cellblock.Engine.Rendering;
using Cellblock.Engine.UI;

namespace Cellblock.Desktop.Demo;

/// <summary>Runs the demo's radial timer down every two seconds and sets off the sparkle each time it empties.</summary>
internal sealed class DemoUi : Component
{
    private const float Period = 2f;
    private float _nextBurst = Period;

    public Image? Timer { get; set; }

    public ParticleBurst? Burst { get; set; }

    protected override void Update()
    {
        var t = Time.Time;
        if (Timer is not null)
        {
            Timer.FillAmount = 1f - t % Period / Period;
        }

        if (Burst is not null && t >= _nextBurst)
        {
            _nextBurst += Period;
            Burst.Play();
        }
    }
}
