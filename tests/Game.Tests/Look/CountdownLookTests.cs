/*
 * Steps the countdown frame by frame and checks that its text stays transparent until the first
 * red lamp is lit, then reads "3" and finally "GO!" at full opacity.
 */
using Game.Tests.RaceFlow;

namespace Game.Tests.Look;

public sealed class CountdownLookTests
{
    [Fact]
    public void The_number_shows_only_once_its_lamp_burns()
    {
        using var race = new RaceHarness();
        race.Frames(5);
        Countdown cd = race.CD;
        race.SC.StartLevel();
        int fading = 0;
        while (!cd.lightsRed[0].ActiveSelf)
        {
            race.Frames(1);
            fading++;
            // Checked after the frame, and once the panel itself has begun to show; the lamp may
            // have lit during that frame.
            if (!cd.lightsRed[0].ActiveSelf && cd.CG.Alpha > 0.05f)
            {
                Assert.True(cd.textUI.Color.A == 0f, $"\"{cd.textUI.Text}\" shows with no lamp lit (panel alpha {cd.CG.Alpha:0.00})");
            }
            Assert.True(fading < 100, "the first lamp never lit");
        }
        race.Frames(1);
        Assert.Equal("3", cd.textUI.Text);
        Assert.Equal(1f, cd.textUI.Color.A);
        Assert.True(race.Until(() => SceneController.levelActive, 400));
        race.Frames(1);
        Assert.Equal("GO!", cd.textUI.Text);
        Assert.Equal(1f, cd.textUI.Color.A);
    }
}
