/*
 * Checks the chase camera inside a complete race built by RaceFixture: the screen area given to
 * each player, how the camera trails its target with and without damping, pausing, pulling in
 * ahead of a wall, and finding a target on its own. A test builds its own race, changes cars or
 * camera fields directly, lets frames pass with Run, and then compares transforms. Expected
 * positions come from the camera's own distance and height, so retuning those values does not
 * break the tests.
 */
using System.Numerics;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Physics;
using Kerbdash.Engine.Rendering;
using Kerbdash.Engine.UI;
using Kerbdash.Game.Race;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Tests.Race;

public class CamFollowTests
{
    /// <summary>
    /// Expects the camera to have its View already; without one the helper throws, so use it only
    /// after the fixture has built the race.
    /// </summary>
    private static UiRect Rect(Cam_Follow cam) => cam.View!.Rect;

    [Fact]
    public void One_player_keeps_the_whole_screen()
    {
        using var race = new RaceFixture();
        Assert.Equal(UiRect.Full, Rect(race.Cam1));
        // The second camera exists in a solo race too; it is switched off, not missing.
        Assert.False(race.Cam2.GameObject.ActiveSelf);
        Assert.False(race.Manager.obj_LineSplitScreen_Part_02!.ActiveSelf);
    }

    [Fact]
    public void A_side_by_side_split_gives_player_one_the_left_half_and_player_two_keeps_its_own()
    {
        using var race = new RaceFixture(new RaceSetup { Players = 2 });
        Assert.Equal(new UiRect(0f, 0f, 0.5f, 1f), Rect(race.Cam1));
        // The rectangle is x, y, width, height in fractions of the screen, so this one starts at
        // the middle and covers the right half.
        Assert.Equal(new UiRect(0.5f, 0f, 0.5f, 1f), Rect(race.Cam2));
        Assert.Same(race.Car(1)!.camTarget!.Transform, race.Cam2.target);
        Assert.True(race.Manager.obj_LineSplitScreen_Part_01!.ActiveSelf);
        Assert.True(race.Manager.obj_LineSplitScreen_Part_02!.ActiveSelf);
    }

    [Fact]
    public void A_top_and_bottom_split_gives_player_one_the_upper_and_player_two_the_lower_half()
    {
        using var race = new RaceFixture(new RaceSetup { Players = 2, SplitVertical = false });
        Assert.Equal(new UiRect(0f, 0.5f, 1f, 1f), Rect(race.Cam1));
        // Both views keep the full size and are only shifted by half a screen. Clipping then cuts
        // them: y from -0.5 to 0.5 leaves 0 to 0.5, and y from 0.5 to 1.5 leaves 0.5 to 1.
        Assert.Equal(new UiRect(0f, -0.5f, 1f, 1f), Rect(race.Cam2));
        Assert.Equal(new UiRect(0f, 0.5f, 1f, 0.5f), Rect(race.Cam1).Clipped());
        Assert.Equal(new UiRect(0f, 0f, 1f, 0.5f), Rect(race.Cam2).Clipped());
        Assert.False(race.Manager.obj_LineSplitScreen_Part_01!.ActiveSelf);

        // Player 2's display follows into the lower half.
        var rect = race.Manager.Player2PositionPart2!.GetComponent<RectTransform>()!;
        // Both anchors sit on the same point, the lower right corner, so the display keeps its own
        // size there.
        Assert.Equal(new Vector2(1f, 0f), rect.AnchorMin);
        Assert.Equal(new Vector2(1f, 0f), rect.AnchorMax);
        Assert.Equal(Vector2.Zero, rect.Pivot);
        Assert.Equal(Vector3.Zero, rect.LocalPosition);
        // Canvas y grows upwards and the canvas is 1080 high, so a top edge below 540 is in the
        // lower half.
        Assert.True(rect.CanvasRect.Y + rect.CanvasRect.Height < 540f, "player 2's display should sit in the lower half");
    }

    [Fact]
    public void Without_damping_the_camera_keeps_its_heading_and_height_and_trails_at_its_distance()
    {
        using var race = new RaceFixture(new RaceSetup { Countdown = false });
        // Lets the camera take its place first; the yaw and height recorded next are the values it
        // must keep.
        race.Run(0.1f);
        var cam = race.Cam1;
        float yaw = cam.Transform.EulerAngles.Y, y = cam.Transform.Position.Y;
        var target = cam.target!;
        // Moves the car, which is the target's parent, so the target shifts and turns with it. The
        // rise of 2 and the turn to 200 degrees would show up in the camera if it followed height
        // or heading.
        target.Parent!.Position += new Vector3(3f, 2f, 5f);
        target.Parent.EulerAngles = new Vector3(0f, 200f, 0f);
        race.Run(0.1f);

        Assert.Equal(yaw, cam.Transform.EulerAngles.Y, 2);
        Assert.Equal(y, cam.Transform.Position.Y, 4);
        var flat = target.Position - cam.Transform.Position;
        // The distance is measured on the ground only, so the height difference is dropped before
        // taking the length.
        flat.Y = 0f;
        Assert.Equal(cam.distance, flat.Length(), 3);
    }

    [Fact]
    public void With_damping_the_camera_settles_behind_the_car_at_its_height()
    {
        using var race = new RaceFixture(new RaceSetup { Countdown = false, Manager = m => { m.cam_P1!.rotationDamping = 4f; m.cam_P1.heightDamping = 4f; } });
        var cam = race.Cam1;
        var car = cam.target!.Parent!;
        car.EulerAngles = new Vector3(0f, 30f, 0f);
        // Four seconds at a damping of 4 leave a remainder smaller than the tolerances below.
        race.Run(4f);
        Assert.Equal(30f, cam.Transform.EulerAngles.Y, 1);
        Assert.Equal(cam.target.Position.Y + cam.height, cam.Transform.Position.Y, 2);
        // The car's forward is its rotated Z axis, so the settled place is one camera distance
        // back along it from the target.
        var behind = cam.target.Position - Vector3.Transform(Vector3.UnitZ, car.Rotation) * cam.distance;
        Assert.Equal(behind.X, cam.Transform.Position.X, 2);
        Assert.Equal(behind.Z, cam.Transform.Position.Z, 2);
    }

    [Fact]
    public void While_paused_neither_camera_moves()
    {
        using var race = new RaceFixture(new RaceSetup { Players = 2, Countdown = false });
        race.Run(0.1f);
        // Pause is a toggle: this call stops the camera and the same call further down lets it go
        // on.
        race.Cam1.Pause();
        race.Cam2.Pause();
        Vector3 one = race.Cam1.Transform.Position, two = race.Cam2.Transform.Position;
        // The cars move along different axes, so a camera that still followed its own car would
        // end up somewhere else.
        race.Car(0)!.Transform.Position += new Vector3(5f, 0f, 0f);
        race.Car(1)!.Transform.Position += new Vector3(0f, 0f, 5f);
        race.Run(0.5f);
        Assert.Equal(one, race.Cam1.Transform.Position);
        Assert.Equal(two, race.Cam2.Transform.Position);
        race.Cam1.Pause();
        race.Run(0.1f);
        Assert.NotEqual(one, race.Cam1.Transform.Position);
    }

    [Fact]
    public void The_camera_comes_in_front_of_a_wall_behind_the_car()
    {
        using var race = new RaceFixture(new RaceSetup
        {
            Countdown = false,
            Manager = m => { m.cam_P1!.b_AvoidWalls = true; m.cam_P1.wallMask = LayerMask.All.Without(8); },
        });
        var car = race.Car(0)!.Transform;
        car.Position = new Vector3(0f, 0.15f, 50f);
        car.EulerAngles = Vector3.Zero;
        race.Run(0.1f);
        // Heading zero faces along +Z, so behind means a smaller z. This proves the full distance
        // is used while nothing is in the way.
        Assert.Equal(race.Cam1.target!.Position.Z - race.Cam1.distance, race.Cam1.Transform.Position.Z, 2);

        // A wall a unit and a half behind the car: the camera stays on the car's side of it.
        GameObject wall = race.Host.CreateObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, 48.5f);
        wall.AddComponent(new BoxCollider { Size = new Vector3(20f, 6f, 0.4f) });
        race.Run(0.1f);
        float z = race.Cam1.Transform.Position.Z;
        // The wall is 0.4 deep around z 48.5, so its near face is at 48.7. The camera must keep at
        // least 0.15 off that face and must not pass the target.
        Assert.InRange(z, 48.7f + 0.15f, race.Cam1.target.Position.Z);
    }

    [Fact]
    public void An_automatic_camera_follows_the_last_car_it_finds()
    {
        using var race = new RaceFixture();
        GameObject cam = race.Host.CreateObject("Cam_Free");
        var follow = cam.AddComponent(new Cam_Follow { b_Find_Target_Automatically = true });
        // The camera is added after the grid is built, and one frame is enough for it to look for
        // a car.
        race.Host.Frame(RaceFixture.Step);
        // The tag alone does not make a car, hence the check for a CarController; the expected
        // target depends on the order in which the host returns tagged objects.
        var last = race.Host.FindGameObjectsWithTag(RaceNames.CarTag).Last(o => o.GetComponent<CarController>() is not null);
        Assert.Same(last.GetComponent<CarController>()!.camTarget!.Transform, follow.target);
    }
}
