/*
 * Puts cars back on the track in a DrivingScene and checks each way a respawn can begin and end. A
 * respawn is set off by a zone, a key, a pad, the on-screen button, the roof sensor, the stuck
 * rule or a direct call; the test then steps the host and reads the car's state. Two flags tell
 * the stages apart: rb.IsKinematic while the car waits and glides, and b_CarIsRespawning, which
 * lasts a second longer for a player's car. Where a test uses a queue, it makes it before the
 * cars, which look for it when they start. One step is 0.02 seconds.
 */
using System.Numerics;
using Kerbdash.Engine.Input;
using Kerbdash.Engine.Physics;
using Kerbdash.Game.Content.Cars;
using Kerbdash.Game.Content.Tracks;
using Kerbdash.Game.Vehicle;

namespace Kerbdash.Game.Tests.Vehicle;

/// <summary>Putting cars back on the track: requests, the queue, the glide, the roof sensor and the stuck rule.</summary>
public class RespawnTests
{
    /// <summary>
    /// Thirty units ahead of the origin, around which the cars are placed, so a respawn is a
    /// visible move. Negated, it gives a second spot far from the first.
    /// </summary>
    private static readonly Vector3 CheckpointAt = new(0f, 0f, 30f);

    [Fact]
    public void Two_cars_in_one_respawn_zone_go_to_their_checkpoint_one_after_the_other()
    {
        using var scene = new DrivingScene();
        var queue = scene.Queue();
        scene.Checkpoint(1, CheckpointAt);
        // About 200 units away against 30 for checkpoint 1, so both cars choose checkpoint 1 and
        // have to share it.
        scene.Checkpoint(2, new Vector3(0f, 0f, -200f));
        var zone = scene.Host.CreateObject("Zone");
        zone.Tag = GameObjectTags.RespawnZone;
        // Spans x from -3 to 3, so the cars at -1 and 1 are both inside from the first step.
        zone.AddComponent(new BoxCollider { Size = new Vector3(6f, 1f, 4f), IsTrigger = true });
        var first = scene.Place(0, new Vector3(-1f, 0.15f, 0f));
        var second = scene.Place(1, new Vector3(1f, 0.15f, 0f));
        scene.Host.RunSteps(1);

        Assert.True(first.b_CarIsRespawning && second.b_CarIsRespawning);
        // carList and canMove run in parallel, one entry per car: the first may go and the second
        // waits. listNumber holds the checkpoint's number once, although two cars want it.
        Assert.Equal([first, second], queue.carList);
        Assert.Equal([true, false], queue.canMove);
        Assert.Equal([1], queue.listNumber);
        // With the zone off, the cars still standing in it cannot be asked again, and only the
        // queue decides what follows.
        zone.SetActive(false);

        float? firstOn = null, secondMoved = null, t = 0f;
        Vector3 secondWaits = second.Transform.Position;
        while (t < 8f && secondMoved is null)
        {
            scene.Host.RunSteps(1);
            t += 0.02f;
            // A body that is no longer kinematic marks the end of the glide, when physics takes
            // the car over again.
            if (firstOn is null && !first.rb!.IsKinematic)
            {
                firstOn = t;
                // Drive the first car off the spot, or it would hold it for good.
                first.b_AutoAcceleration = true;
                first.b_btn_Acce = true;
            }
            // A held car does not move at all, so any difference in position is the start of its
            // glide.
            if (second.Transform.Position != secondWaits)
                secondMoved = t;
        }
        // One second of waiting, one of gliding for the first; the second starts its own wait only then.
        Assert.InRange(firstOn!.Value, 2f, 2.1f);
        Assert.NotNull(secondMoved);
        Assert.InRange(secondMoved!.Value - firstOn.Value, 1f, 1.1f);
        // Except removes the 1, so this passes whether or not checkpoint 1 is still listed and
        // fails on any other number.
        Assert.Empty(queue.listNumber.Except([1]));
    }

    [Fact]
    public void The_glide_ends_exactly_half_a_unit_over_the_checkpoint_turned_like_it()
    {
        using var scene = new DrivingScene();
        scene.Queue();
        // Turned a quarter away from the car's own +Z heading; with equal headings the rotation
        // check would pass even if the glide never turned the car.
        var checkpoint = scene.Checkpoint(1, CheckpointAt, yaw: 90f);
        var car = scene.Place();
        scene.Host.RunSteps(1);
        car.RespawnTheCar();
        Vector3 lastHeld = default;
        Quaternion lastTurn = default;
        // Runs until the car has been held and then let go. The test on lastHeld keeps the loop
        // going while no held position has been noted, and 150 steps (3 seconds) cap it above the
        // two seconds a respawn takes.
        for (int i = 0; i < 150 && (car.rb!.IsKinematic || lastHeld == default); i++)
        {
            // The pose is noted before each step, so the last one kept is the end of the glide,
            // before gravity acts on the released car.
            if (car.rb.IsKinematic)
            {
                lastHeld = car.Transform.Position;
                lastTurn = car.Transform.Rotation;
            }
            scene.Host.RunSteps(1);
        }
        Assert.Equal(checkpoint.Transform.Position + new Vector3(0f, CarController.RespawnLift, 0f), lastHeld);
        Assert.Equal(checkpoint.Transform.Rotation, lastTurn);
        // What was hidden or switched off for the respawn must be back: body, roof sensor and the
        // group with the shadow.
        Assert.True(car.BodyCollider!.ActiveSelf && car.ColliderCarOnBack!.Enabled && car.Grp_BodyPlusBlobShadow!.ActiveSelf);
        Assert.Null(scene.Host.Find(RespawnCloud.Name + "(Clone)"));
    }

    [Fact]
    public void The_nearest_checkpoint_is_found_from_the_path_target_and_the_first_of_a_tie_wins()
    {
        using var scene = new DrivingScene();
        // Checkpoints 3 and 12 both lie 5 units from the target at z = 40, which makes the tie.
        // Checkpoint 1 is 2 units from the car but 38 from the target, so it would win only if the
        // distance were measured from the car.
        var three = scene.Checkpoint(3, new Vector3(-5f, 0f, 40f));
        scene.Checkpoint(12, new Vector3(5f, 0f, 40f));
        scene.Checkpoint(1, new Vector3(0f, 0f, 2f));
        var car = scene.Place();
        var target = scene.Host.CreateObject("P1_Target");
        target.Transform.Position = new Vector3(0f, 0f, 40f);
        car.carPathFollow!.target = target;
        Assert.Same(three, car.FindClosestCheckpoint());
    }

    [Fact]
    public void Holding_the_respawn_key_respawns_once_and_again_only_after_the_grace_second()
    {
        using var scene = new DrivingScene();
        scene.Queue();
        scene.Checkpoint(1, CheckpointAt);
        var car = scene.Place();
        scene.Host.RunSteps(1);
        scene.Keys.Press(KeyCode.H);
        // Each request the car takes up is logged "Respawn"; the held key asks every step.
        var requests = new List<float>();
        float? backOn = null;
        // 300 steps are 6 seconds. A full round takes about three (one waiting, one gliding, one
        // of grace), so the second request fits and a third does not.
        for (int i = 1; i <= 300; i++)
        {
            int before = Requests(scene);
            scene.Host.RunSteps(1);
            if (Requests(scene) > before)
                requests.Add(i * 0.02f);
            // Only the end of the first respawn is noted, since the grace second is measured from
            // there and not from the request.
            if (backOn is null && requests.Count == 1 && !car.rb!.IsKinematic)
                backOn = i * 0.02f;
        }
        Assert.Equal(2, requests.Count);
        Assert.InRange(requests[1] - backOn!.Value, 1f, 1.1f);
    }

    /// <summary>
    /// Counts over the whole log, so callers compare the count before and after a step to see a new
    /// request.
    /// </summary>
    private static int Requests(DrivingScene scene) => scene.Console.Lines.Count(l => l.Text == "Respawn");

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void The_pad_respawn_button_works_for_the_two_players_only(int player, bool respawns)
    {
        using var scene = new DrivingScene();
        scene.Checkpoint(1, CheckpointAt);
        var car = scene.Place();
        car.playerNumber = player;
        // Player 3 is given the second pad's button, and that button is the one pressed below. Its
        // binding is therefore live, and only the player number can turn the request down.
        car.Respawn = $"Joystick{Math.Min(player, 2)}Button19";
        car.b_InitInputWhenGameStart = false;
        // Pads are counted from 0 here but from 1 in the binding: player 2 has "Joystick2Button19"
        // and pad index 1.
        scene.Keys.ConnectPad(0).ConnectPad(1).SetPadButton(Math.Min(player, 2) - 1, GamepadButton.Y, true);
        scene.Host.RunSteps(2);
        Assert.Equal(respawns, car.b_CarIsRespawning);
    }

    [Fact]
    public void The_on_screen_button_asks_once_and_not_on_the_grid()
    {
        using var scene = new DrivingScene();
        scene.Checkpoint(1, CheckpointAt);
        var car = scene.Place();
        car.b_CountdownActivate = true;
        scene.Host.RunSteps(1);
        car.Btn_Respawn();
        // A press during the countdown must not be stored, or the car would respawn as soon as the
        // countdown ended.
        Assert.False(car.b_RespawnMobile);
        car.b_CountdownActivate = false;
        car.Btn_Respawn();
        scene.Host.RunSteps(1);
        Assert.True(car.b_CarIsRespawning);
        // The step that takes the request up also clears it, so one press gives one respawn.
        Assert.False(car.b_RespawnMobile);
    }

    [Fact]
    public void A_car_left_on_its_roof_is_respawned_after_two_seconds_and_an_upright_one_never()
    {
        using var scene = new DrivingScene();
        scene.Queue();
        scene.Checkpoint(1, CheckpointAt);
        var frame = CarCatalog.Frame(0);
        // Half a turn about Z puts the roof underneath. Raising the car by its collider's top
        // height leaves the roof 0.05 above the floor, a short drop.
        var onRoof = scene.Host.Instantiate(CarCatalog.Templates[0], new Vector3(0f, frame.ColliderTop + 0.05f, 0f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI)).GetComponent<CarController>()!;
        var upright = scene.Place(0, new Vector3(4f, 0.15f, 0f));
        float? respawned = null;
        // Ten seconds, so that a roof timer wrongly running on the upright car would have time to
        // show.
        for (int i = 1; i <= 500; i++)
        {
            scene.Host.RunSteps(1);
            if (respawned is null && onRoof.b_CarIsRespawning)
                respawned = i * 0.02f;
            Assert.False(upright.b_CarIsRespawning);
        }
        // It comes to rest on its roof a few tenths after it is dropped.
        Assert.InRange(respawned!.Value, 2f, 2.6f);
        // Up.Y is 1 for a level car and -1 for one on its roof; 0.99 allows a tilt of about 8
        // degrees.
        Assert.True(onRoof.Transform.Up.Y > 0.99f, "the car came back on its wheels");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_still_ai_car_and_a_player_on_its_back_are_put_back_after_three_seconds(bool ai)
    {
        using var scene = new DrivingScene();
        scene.Queue();
        scene.Checkpoint(1, CheckpointAt);
        // The AI case stands on its wheels and gets no command flags, so it stays still; the
        // player case starts upside down. Both must run into the same three-second limit.
        var car = ai
            ? scene.Place()
            : scene.Host.Instantiate(CarCatalog.Templates[0], new Vector3(0f, 0.5f, 0f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI)).GetComponent<CarController>()!;
        scene.Host.RunSteps(1);
        car.b_AutoAcceleration = ai;
        // The roof sensor would be quicker; this is the stuck rule on its own.
        car.ColliderCarOnBack!.GameObject.GetComponent<CheckCarOnHisBack>()!.Enabled = false;
        // The two waits straddle the limit: about 1 second in, nothing may have happened; about
        // 3.5 seconds in, the car must be respawning.
        scene.Seconds(1f);
        Assert.False(car.b_CarIsRespawning);
        scene.Seconds(2.5f);
        Assert.True(car.b_CarIsRespawning);
    }

    [Fact]
    public void A_player_standing_still_on_its_wheels_is_never_put_back()
    {
        using var scene = new DrivingScene();
        scene.Queue();
        scene.Checkpoint(1, CheckpointAt);
        var car = scene.Place(0, new Vector3(0f, 0.15f, 0f));
        scene.Seconds(10f);
        Assert.False(car.b_CarIsRespawning);
        // The stuck timer is still at zero after ten seconds, so standing on its wheels does not
        // build up time against a player.
        Assert.Equal(0f, car.timerBeforeRespawn);
    }

    [Fact]
    public void A_car_respawned_while_paused_shows_its_cloud_at_once_but_holds_every_wait_until_the_game_resumes()
    {
        using var scene = new DrivingScene();
        scene.Queue();
        scene.Checkpoint(1, CheckpointAt);
        var car = scene.Place();
        scene.Seconds(0.5f);
        car.Pause();
        car.RespawnTheCar();
        // Looked up before any step has run, so the cloud has to come from the call itself.
        Assert.NotNull(scene.Host.Find(RespawnCloud.Name + "(Clone)"));
        Vector3 held = car.Transform.Position;
        // More than twice the two seconds that waiting and gliding normally take; an unmoved car
        // shows that the pause stops those waits.
        scene.Seconds(5f);
        Assert.Equal(held, car.Transform.Position);
        Assert.True(car.rb!.IsKinematic);

        // Pause is a toggle, so this second call resumes the game.
        car.Pause();
        // Still inside the one-second wait. Had any of the paused time counted, the car would be
        // gliding by now.
        scene.Seconds(0.9f);
        Assert.Equal(held, car.Transform.Position);
        // 2.2 seconds after resuming: past the wait and the glide, but short of the third second,
        // when the grace ends.
        scene.Seconds(1.3f);
        // Switched on once the glide is over, and it stays dynamic: the pause is over.
        Assert.False(car.rb.IsKinematic);
        Assert.True(car.b_CarIsRespawning); // the player's grace second
    }

    [Fact]
    public void An_ai_car_that_respawns_forgets_its_reversing_and_drives_off_at_once()
    {
        using var scene = new DrivingScene();
        scene.Queue();
        scene.Checkpoint(1, CheckpointAt);
        var car = scene.Place();
        scene.Host.RunSteps(1);
        car.b_AutoAcceleration = true;
        // Puts the car in the middle of reversing. The respawn must reset both values within the
        // call, as no step runs before they are checked.
        car.carAI!.b_endBackward = true;
        car.carAI.CarMoveForward = false;
        car.RespawnTheCar();
        Assert.False(car.carAI.b_endBackward);
        Assert.True(car.carAI.CarMoveForward);
        scene.Seconds(2.1f);
        Assert.False(car.rb!.IsKinematic);
        // An AI car has no grace second; a player's car would still be flagged at this point.
        Assert.False(car.b_CarIsRespawning);
    }

    [Fact]
    public void A_track_without_checkpoints_says_so_and_leaves_the_car_driving()
    {
        using var scene = new DrivingScene();
        var car = scene.Place();
        scene.Host.RunSteps(1);
        car.RespawnTheCar();
        // Asked twice on purpose: the message must appear in the log just once.
        car.RespawnTheCar();
        scene.Host.RunSteps(2);
        Assert.False(car.b_CarIsRespawning);
        Assert.False(car.rb!.IsKinematic);
        Assert.Single(scene.Console.Lines, l => l.Text.Contains("cannot respawn", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_queue_a_respawned_car_still_waits_for_a_free_spot()
    {
        using var scene = new DrivingScene();
        scene.Checkpoint(1, CheckpointAt);
        // Stands on the checkpoint itself, so the glide ends where the parked car is.
        var parked = scene.Place(1, CheckpointAt + new Vector3(0f, 0.15f, 0f));
        var car = scene.Place();
        scene.Seconds(0.5f);
        car.RespawnTheCar();
        // Twice the usual two seconds, so only the occupied spot can still be holding the car.
        scene.Seconds(4f);
        Assert.True(car.rb!.IsKinematic, "switched on inside the parked car");
        parked.Transform.Position += new Vector3(5f, 0f, 0f);
        scene.Seconds(0.2f);
        Assert.False(car.rb.IsKinematic);
    }

    [Fact]
    public void The_queue_hands_a_checkpoint_to_the_next_car_waiting_for_it_and_keeps_others_free()
    {
        using var scene = new DrivingScene();
        var queue = scene.Queue();
        var one = scene.Checkpoint(1, CheckpointAt);
        var two = scene.Checkpoint(2, -CheckpointAt);
        var a = scene.Place();
        var b = scene.Place(1, new Vector3(3f, 0f, 0f));
        var c = scene.Place(2, new Vector3(6f, 0f, 0f));
        scene.Host.RunSteps(1);
        // Two checkpoints and three cars give two timers, so they go by checkpoint and not by car.
        Assert.Equal(2, queue._timer.Count);

        queue.Kavo_AddCarToRespawnList(a, one);
        queue.Kavo_AddCarToRespawnList(b, one);
        queue.Kavo_AddCarToRespawnList(c, two);
        // b stands behind a at checkpoint 1, while c has checkpoint 2 to itself and need not wait
        // for either.
        Assert.Equal((true, false, true), (queue.carCanGoToRespawnPosition(a), queue.carCanGoToRespawnPosition(b), queue.carCanGoToRespawnPosition(c)));
        Assert.Equal([1, 2], queue.listNumber);
        Assert.False(queue.returnIfTheCarCanRespawn(b, one)); // a is ahead of it

        Assert.True(queue.UpdateCarToRespawn(a));
        Assert.True(queue.carCanGoToRespawnPosition(b));
        // Number 1 leaves with a and is added again at the end for b, which turns [1, 2] into [2,
        // 1].
        Assert.Equal([2, 1], queue.listNumber);
        Assert.True(queue.UpdateCarToRespawn(b));
        Assert.True(queue.UpdateCarToRespawn(c));
        Assert.Empty(queue.listNumber);
        Assert.Empty(queue.carList);
        Assert.True(queue.UpdateCarToRespawn(a)); // no entry: nothing to do
    }

    [Fact]
    public void A_checkpoint_not_named_by_a_number_is_reported_and_kept_apart()
    {
        using var scene = new DrivingScene();
        var queue = scene.Queue();
        var odd = scene.Checkpoint("Bridge", CheckpointAt);
        var one = scene.Checkpoint(1, -CheckpointAt);
        var a = scene.Place();
        var b = scene.Place(1, new Vector3(3f, 0f, 0f));
        scene.Host.RunSteps(1);
        queue.Kavo_AddCarToRespawnList(a, odd);
        queue.Kavo_AddCarToRespawnList(b, one);
        // If the unnumbered checkpoint shared a place in the queue with checkpoint 1, b would have
        // to wait for a.
        Assert.True(queue.carCanGoToRespawnPosition(a) && queue.carCanGoToRespawnPosition(b));
        Assert.Single(scene.Console.Lines, l => l.Text.Contains("'Bridge' must be named by its number", StringComparison.Ordinal));
    }
}
