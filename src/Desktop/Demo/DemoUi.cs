using Cellblock.Engine;
using Cellblock.Engine.Rendering;
using Cellblock.Engine.UI;

namespace Cellblock.Desktop.Demo;

/// <summary>Moves the demo's UI: a radial timer, a filling bar, a turning star, and a sparkle every two seconds.</summary>
internal sealed class DemoUi : Component
{
    private const float Period = 2f;
    private float _nextBurst = Period;

    public Image? Timer { get; set; }

    public Image? Bar { get; set; }

    public RectTransform? Star { get; set; }

    public Text? Legend { get; set; }

    public ParticleBurst? Burst { get; set; }

    protected override void Update()
    {
        var t = Time.Time;
        var share = t % Period / Period;
        if (Timer is not null)
        {
            Timer.FillAmount = 1f - share;
        }

        if (Bar is not null)
        {
            Bar.FillAmount = MathX.PingPong(t / 3f, 1f);
        }

        if (Star is not null)
        {
            Star.Transform.LocalRotation = MathX.Euler(0, 0, t * 45f);
        }

        if (Burst is not null && t >= _nextBurst)
        {
            _nextBurst += Period;
            Burst.Play();
        }
    }
}
