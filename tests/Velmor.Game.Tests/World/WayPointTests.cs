/*
 * Checks how a waypoint gets its name and number from the name of its scene object. Make builds a
 * waypoint of a given type on a headless host, and the tests then compare the object's name, the
 * stored name, the index and the logged warning. A last test pins the default field values, which
 * hold wherever a level leaves a field out.
 */
using Velmor.Common;
using Velmor.Engine;
using Velmor.Engine.Diagnostics;
using Velmor.Engine.Hosting;
using Velmor.World;
using Xunit;

namespace Velmor.Game.Tests.World;

public class WayPointTests
{
    /// <summary>
    /// The object starts inactive so that the type is already set when activation names the
    /// waypoint. On an active object the default type, Player, would be used instead.
    /// </summary>
    private static WayPoint Make(string name, WPType type)
    {
        var o = new SceneObject(name, null, active: false);
        var wp = o.Add<WayPoint>();
        wp.WayPointType = type;
        o.SetActive(true);
        return wp;
    }

    /// <summary>
    /// Leading zeros are dropped, and the name keeps the full number while the index wraps at 16
    /// bits: 70000 - 65536 = 4464. Twenty nines give 65535, because 10^20 is a multiple of 65536.
    /// </summary>
    [Theory]
    [InlineData("wp12", WPType.Player, "Player_WP_12", 12)]
    [InlineData("a3b", WPType.Mob, "Mob_WP_3", 3)]
    [InlineData("wp007", WPType.Mob, "Mob_WP_7", 7)]
    [InlineData("wp70000", WPType.Player, "Player_WP_70000", 4464)]
    [InlineData("wp99999999999999999999", WPType.Player, "Player_WP_99999999999999999999", 65535)]
    public void Player_and_mob_waypoints_take_the_number_of_their_digits(string name, WPType type, string renamed, int index)
    {
        using var host = new HeadlessHost();
        var wp = Make(name, type);
        Assert.Equal(renamed, wp.SceneObject.Name);
        Assert.Equal(renamed, wp.WayPointName);
        Assert.Equal(index, wp.WPIndex);
        Assert.Same(wp.Transform, wp.WPTransform);
    }

    [Fact]
    public void An_event_waypoint_keeps_its_name_and_a_waypoint_without_digits_is_reported()
    {
        using var host = new HeadlessHost();
        var ev = Make("gate7", WPType.Event);
        Assert.Equal("gate7", ev.SceneObject.Name);
        // The stored name stays null for an event waypoint, whereas one without digits stores its
        // unchanged name.
        Assert.Null(ev.WayPointName);
        Assert.Equal(0, ev.WPIndex);
        Assert.Same(ev.Transform, ev.WPTransform);

        var plain = Make("corner", WPType.Player);
        Assert.Equal("corner", plain.SceneObject.Name);
        Assert.Equal("corner", plain.WayPointName);
        Assert.True(host.Log.Contains(LogLevel.Warning, "WayPoint - corner - the name holds no digit, so the waypoint cannot be numbered"));
    }

    [Fact]
    public void A_new_waypoint_has_the_designer_defaults()
    {
        using var host = new HeadlessHost();
        var wp = new SceneObject("wp1").Add<WayPoint>();
        Assert.Equal(WPPosType.sitdown, wp.PosType);
        Assert.Equal(WPType.Player, wp.WayPointType);
        Assert.Equal(WPDir.left, wp.WayPointDir);
        Assert.Equal(FloorState.OneStair, wp.FloorState);
        Assert.Equal(60f, wp.LimitedAngle_Hori);
        Assert.Equal(25f, wp.LimitedAngle_Vert);
    }
}
