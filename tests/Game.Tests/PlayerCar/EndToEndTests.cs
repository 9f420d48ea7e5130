/*
 * Plays two whole races in a row, from the menu through the reload into the second race, with an
 * autopilot pressing the buttons and driving. Steps advances the engine with the pilot's step
 * until a condition holds or a frame limit runs out, and each stage relies on the one before it.
 * The pilot's race records are then compared with the saved level and gold.
 */
using Game.Tests.RaceFlow;
using Platform;
using Platform.Scene;
using Platform.Storage;

namespace Game.Tests.PlayerCar;

/// <summary>Whole races on the authored scene, played by the autopilot through the input a person has.</summary>
public sealed class EndToEndTests
{
    /// <summary>
    /// 14400 frames, which is four minutes of play at 60 frames a second: the limit for one race.
    /// </summary>
    private const int RaceFrames = 60 * 60 * 4;

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void The_autopilot_races_from_the_menu_to_the_restart_and_progress_is_saved(int seed)
    {
        using var race = new RaceHarness(seed: seed);
        Engine engine = race.Engine;
        var pilot = new Autopilot(engine);
        var steps = new Steps(engine, pilot.Step);
        int loads = engine.SceneLoads;

        steps.Until("the menu shows", () => race.SC.startButton.Alpha > 0.95f && race.SC.blackout.Alpha < 0.05f, 120);
        steps.Until("start is pressed and the race is running", () => SceneController.levelActive, 600);
        steps.Assert("the car drives", () => engine.FindObjectOfType<PlayerController>() != null);
        steps.Until("the race ends", () => !SceneController.levelActive, RaceFrames);
        // Read as the race ends and before the reload, so the record is held against the count
        // this race finished on.
        int kills = SceneController.kills;
        steps.Until("continue or retry is pressed, the scene reloads and the race is recorded", () => pilot.Races.Count == 1, 900);
        steps.Assert("the record keeps the race's kills", () => pilot.Races[0].Kills == kills);
        steps.Assert("the scene was reloaded once", () => engine.SceneLoads == loads + 1);

        RaceRecord first = pilot.Races[0];
        steps.Assert("the saved level follows the result", () => Preferences.GetInt("Level") == (first.Result == "win" ? 2 : 1));
        steps.Assert("the saved gold is the paid reward", () => Preferences.GetInt("Gold") == first.Gold && first.Gold == first.Reward);
        steps.Assert("a win pays gold", () => first.Result != "win" || (first.Gold > 0 && first.Place >= 1));

        steps.Until("the second race runs", () => SceneController.levelActive, 900);
        steps.Until("the second race ends", () => !SceneController.levelActive, RaceFrames);
        steps.Until("the second race is recorded", () => pilot.Races.Count == 2, 900);
        int wins = pilot.Races.Count(r => r.Result == "win");
        // The saved level starts at 1 and gains one per win, so one win in two races gives 2 and
        // two wins give 3.
        Assert.Equal(1 + wins, Preferences.GetInt("Level"));
        Assert.Equal(pilot.Races.Sum(r => r.Reward), Preferences.GetInt("Gold"));
        Assert.True(wins >= 1, "the autopilot lost both races: " + string.Join("; ", pilot.Races));
    }
}
