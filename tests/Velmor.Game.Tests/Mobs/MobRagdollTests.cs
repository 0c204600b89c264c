/*
 * Drops a dead mob's weapon as a free physics body beside its ragdoll, then puts both back, twice
 * over on the same mob. The second round shows that the first left the hand, the kinematic flag
 * and the collision group as they were.
 */
using System.Numerics;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Physics;
using Xunit;

namespace Velmor.Game.Tests.Mobs;

public class MobRagdollTests
{
    [Theory]
    [InlineData(MobGame.Rifle)]
    [InlineData(MobGame.Saw)]
    public void A_dead_mobs_weapon_falls_on_its_own_outside_the_ragdoll_and_is_back_in_the_hand_for_the_next_life(int row)
    {
        using var g = new MobGame();
        var mob = g.Create(row);
        g.Step(30);
        var weapon = mob.MobInfo!.CurWeapon!;
        var hand = weapon.Parent;
        var ragdoll = mob.Root!.Get<Ragdoll>()!;
        // The skeleton's eleven bodies; the weapon's is not jointed to the forearm.
        Assert.Equal(11, ragdoll.Bodies.Count);
        Assert.DoesNotContain(ragdoll.Bodies, b => b.Transform.IsChildOf(weapon));
        var body = weapon.SceneObject.Get<RigidBody>()!;
        float ground = g.Start().Position.Y;

        for (int life = 0; life < 2; life++)
        {
            mob.ActiveRagdoll(true);
            mob.ActiveWeaponPhysX(true);
            mob.HeadRigidbody!.AddImpulse(new Vector3(0, 0, 40f));
            g.Step(180);
            // Eleven bodies linked as one skeleton need ten links, and each counts as three
            // joints, giving 30. A weapon jointed to the arm would raise the number.
            Assert.Equal(10 * 3, ragdoll.JointCount);
            Assert.False(weapon.IsChildOf(mob.Root.Transform));
            Assert.False(body.Kinematic);
            // The band around the start point's height fails both a weapon that sinks through the
            // floor and one that still hangs at hand height.
            Assert.InRange(weapon.Position.Y, ground - 0.1f, ground + 0.6f);

            mob.ActiveWeaponPhysX(false);
            mob.ActiveRagdoll(false);
            g.Step(2);
            Assert.Same(hand, weapon.Parent);
            Assert.True(body.Kinematic);
            Assert.Equal(0, body.CollisionGroup);
        }
        Assert.DoesNotContain(g.Game.Log.Entries, e => e.Level >= LogLevel.Warning && (e.Text.StartsWith("RigidBody", StringComparison.Ordinal) || e.Text.StartsWith("Ragdoll", StringComparison.Ordinal)));
    }
}
