using Engine;
using Engine.UI;
using Prism.UIFramework;
using Prism.UIFramework.Examples;
using Xunit;

namespace Tarn.Tests.UI;

// The out-transitions and the unloading check wait in game time, which the time scale stretches or shortens.
public sealed class ScaledTimeTests : UIFixture
{
    [Theory]
    [InlineData("fade", 2f, 0.2, 0.35)]
    [InlineData("fade", 0.5f, 0.9, 1.15)]
    [InlineData("clip", 2f, 0.15, 0.25)]
    [InlineData("clip", 0.5f, 0.7, 0.9)]
    [InlineData("unloading", 0.5f, 9.5, 10.6)]
    [InlineData("unloading", 2f, 2.3, 2.8)]
    public void WaitsFollowTheTimeScale(string what, float timeScale, double notYetAt, double doneBy)
    {
        Time.TimeScale = timeScale;
        int done = 0;
        if (what == "unloading")
        {
            // A registered screen that was never shown goes at the first check, every 5 s of game time.
            TestPanel idle = Register("Idle", MakeScreen<TestPanel>("Idle"));
            idle.ScreenDestroyed += _ => done++;
        }
        else
        {
            var target = new SceneObject("Screen");
            target.Add<ClipAnimation>();
            ATransitionComponent transition = what == "fade"
                ? target.Add<SimpleFadeTransition>().Set("fadeOut", true)
                : new SceneObject("T").Add<LegacyAnimationScreenTransition>().Set("clip",
                    new AnimationClip("Out").AddCurve(string.Empty, ClipProperty.LocalScaleX, new Keyframe(0, 1), new Keyframe(0.4f, 0)));
            transition.Animate(target.Transform, () => done++);
        }

        Run(notYetAt, 10);
        Assert.Equal(0, done);
        Run(doneBy - notYetAt, 10);
        Assert.Equal(1, done);
    }
}
