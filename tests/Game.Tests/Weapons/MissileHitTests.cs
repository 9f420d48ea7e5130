using System.Numerics;
using Platform.Maths;
using Platform.Scene;

namespace Game.Tests.Weapons;

public sealed class MissileHitTests
{
    public enum CarKind
    {
        Opponent,
        OpponentOffTheRoad,
        Shielded,
        Finished,
        ShootersOwn,
        Players,
        LooseShell,
    }

    [Theory]
    [InlineData(CarKind.Opponent, true, true)]
    [InlineData(CarKind.OpponentOffTheRoad, true, true)]
    [InlineData(CarKind.Shielded, false, true)]
    [InlineData(CarKind.Finished, false, true)]
    [InlineData(CarKind.ShootersOwn, false, false)]
    [InlineData(CarKind.Players, false, false)]
    [InlineData(CarKind.LooseShell, false, false)]
    public void A_missile_touching_a_car_knocks_off_only_an_opponent_that_can_be_and_goes_off_on_every_opponent(
        CarKind kind, bool knockedOff, bool goesOff)
    {
        using var r = new MissileRange();
        // Over the road, or beside it where no road lies under the car.
        float x = kind == CarKind.OpponentOffTheRoad ? 150f : 0f;
        Transform car = r.Car(kind == CarKind.Players ? "Player" : "Car", new Vector3(x, 0.75f, 0f),
            opponent: kind != CarKind.LooseShell); // the player's car passes by its name alone
        EnemyController? e = car.SceneObject.GetComponent<EnemyController>();
        if (kind == CarKind.Shielded)
        {
            e!.hasShield = true;
        }
        if (kind == CarKind.Finished)
        {
            e!.currentState = CarState.finished;
        }
        // Straight through the car, without steering round it.
        SmartMissile3D m = r.Missile(new Vector3(x, 1f, -8f), new Vector3(0, 0, 40f), car, m =>
        {
            m.m_lifeTime = 0f;
            m.m_canLooseTarget = false;
            m.m_guidanceIntensity = 0f;
            if (kind == CarKind.ShootersOwn)
            {
                SceneObject muzzle = r.Engine.CreateObject("Cannon", car);
                m.shooter = muzzle.Transform;
            }
        });

        r.Frames(30);

        Assert.Empty(r.Problems);
        Assert.Equal(knockedOff, e?.pushed ?? false);
        Assert.Equal(goesOff, m.IsDestroyed);
        List<Explosion> blasts = r.Explosions;
        Assert.Equal(goesOff ? 1 : 0, blasts.Count);
        Assert.Equal(goesOff ? 1 : 0, r.Stats.Explosions);
        Assert.Equal(knockedOff ? 1 : 0, r.Stats.OpponentKnockOffs);
        if (goesOff)
        {
            // On the road under the car, turned with the car; with no road under it, where the missile was.
            Vector3 at = blasts[0].Transform.Position;
            if (kind == CarKind.OpponentOffTheRoad)
            {
                Assert.True(MathF.Abs(at.X - x) < 0.01f && at.Y > 0.5f && at.Z < 0f && at.Z > -2.5f, $"explosion at {at}");
            }
            else
            {
                Assert.True(Vector3.Distance(new Vector3(x, 0f, 0f), at) < 0.01f, $"explosion at {at}");
            }
            Assert.True(Platform.Maths.Rotation.Angle(car.Rotation, blasts[0].Transform.Rotation) < 0.1f);
        }
        else
        {
            // It flew on through the car.
            Assert.True(m.Transform.Position.Z > 5f, $"missile at {m.Transform.Position}");
        }
    }

    [Theory]
    // Diving into the road 4 units from its target: the target is knocked off, the blast under it.
    [InlineData(4f, true, "Target", true, 4f)]
    // 6 units away: it goes off on the road ahead of it, the target untouched.
    [InlineData(6f, true, "Target", false, 0f)]
    // Grazing the road 6 units away, the road not ahead along its flight: it flies on.
    [InlineData(6f, false, "Target", false, float.NaN)]
    // The player's car is never knocked off: close to it the missile goes off on the road.
    [InlineData(4f, true, "Player", false, 0f)]
    // A missile without a target goes off on the road ahead.
    [InlineData(4f, true, null, false, 0f)]
    public void A_missile_touching_the_road_knocks_off_a_near_target_or_goes_off_on_the_road_ahead(
        float targetDistance, bool diving, string? targetName, bool knockedOff, float blastZ)
    {
        using var r = new MissileRange();
        Transform? target = targetName == null ? null : r.Car(targetName, new Vector3(0, 0.75f, targetDistance));
        EnemyController? e = target?.SceneObject.GetComponent<EnemyController>();
        Vector3 start = diving ? new Vector3(0, 3f, 0) : new Vector3(0, 0.6f, 0);
        Vector3 velocity = diving ? new Vector3(0, -20f, 0) : new Vector3(20f, 0, 0);
        SmartMissile3D m = r.Missile(start, velocity, target, m =>
        {
            m.m_lifeTime = 0f;
            m.m_canLooseTarget = false;
            m.m_guidanceIntensity = 0f;
        });

        r.Frames(20);

        Assert.Empty(r.Problems);
        Assert.Equal(knockedOff, e?.pushed ?? false);
        bool goesOff = !float.IsNaN(blastZ);
        Assert.Equal(goesOff, m.IsDestroyed);
        List<Explosion> blasts = r.Explosions;
        Assert.Equal(goesOff ? 1 : 0, blasts.Count);
        if (goesOff)
        {
            Vector3 at = blasts[0].Transform.Position;
            Assert.True(Vector3.Distance(new Vector3(0, 0, blastZ), at) < 0.01f, $"explosion at {at}");
        }
        else
        {
            Assert.True(m.Transform.Position.X > 5f, $"missile at {m.Transform.Position}");
        }
    }

    [Fact]
    public void A_missile_that_touches_a_car_and_the_road_in_one_step_goes_off_once()
    {
        using var r = new MissileRange();
        Transform car = r.Car("Car", new Vector3(0, 0.75f, 0f));
        // Dropped straight onto the car's roof, sweeping into both car and road in one step.
        SmartMissile3D m = r.Missile(new Vector3(0, 6f, 0), new Vector3(0, -200f, 0), car, m =>
        {
            m.m_lifeTime = 0f;
            m.m_canLooseTarget = false;
            m.m_guidanceIntensity = 0f;
        });
        r.Frames(5);
        Assert.True(m.IsDestroyed);
        Assert.Single(r.Explosions);
        Assert.Equal(1, r.Stats.Explosions);
    }

    [Fact]
    public void A_missile_without_an_explosion_template_still_knocks_the_car_off_and_is_used_up()
    {
        using var r = new MissileRange();
        Transform car = r.Car("Car", new Vector3(0, 0.75f, 0f));
        SmartMissile3D m = r.Missile(new Vector3(0, 1f, -8f), new Vector3(0, 0, 40f), car, m =>
        {
            m.expl = null;
            m.m_guidanceIntensity = 0f;
        });
        r.Frames(20);
        Assert.True(car.SceneObject.GetComponent<EnemyController>()!.pushed);
        Assert.True(m.IsDestroyed);
        Assert.Empty(r.Explosions);
        Assert.Empty(r.Problems);
    }

    [Fact]
    public void An_explosion_bursts_flashes_and_is_gone_within_two_seconds()
    {
        using var r = new MissileRange();
        SceneObject blast = r.Engine.Instantiate(r.Content.Explosion, new Vector3(0, 0, 0), Quaternion.Identity);
        Explosion e = blast.GetComponent<Explosion>()!;
        r.Frames(2);
        Assert.True(e.sparks!.ParticleCount > 20);
        Assert.True(e.smoke!.ParticleCount > 5);
        Assert.True(e.flash!.SceneObject.ActiveSelf);
        // The flash shows in its template's colour, nearly as opaque as authored at first.
        Color hot = e.flash.SharedMaterial!.Color;
        Color first = e.flash.Material!.Color;
        Assert.Equal((hot.R, hot.G, hot.B), (first.R, first.G, first.B));
        Assert.InRange(first.A, 0.75f * hot.A, hot.A);
        float early = e.flash.Transform.LocalScale.X;
        // A third of the way through it has swelled past half its size, and faded by about a third.
        r.Frames((int)(e.flashTime * 60f / 3f) - 2);
        Assert.True(e.flash.Transform.LocalScale.X > early);
        Assert.True(e.flash.Transform.LocalScale.X > 0.5f * e.flashSize, $"size {e.flash.Transform.LocalScale.X:F2} of {e.flashSize}");
        Assert.True(e.flash.Transform.LocalScale.X <= 0.3f + e.flashSize);
        Assert.InRange(e.flash.Material.Color.A, 0.55f * hot.A, 0.75f * hot.A);
        r.Frames(8);
        r.Frames(30);
        Assert.False(e.flash.SceneObject.ActiveSelf);
        Assert.False(blast.IsDestroyed);
        r.Frames(80);
        Assert.True(blast.IsDestroyed);
    }
}
