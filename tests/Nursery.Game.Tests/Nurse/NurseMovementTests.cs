/*
 * Checks how drags, touches, keys and the on-screen stick move the nurse, and what holds her back.
 * Screen positions are fractions of width and height with y growing upwards, so a press at (0.5,
 * 0.6) is in the upper half. A typical test starts steering, samples her position, runs a known
 * time and compares the distance with Speed × time. The BetterControls switch replaces dragging
 * with the stick, which works through the body's velocity, so those tests have their own expected
 * speed.
 */
using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Core;
using Nursery.Game.Nurse;
using Nursery.Game.Platform;
using Nursery.Game.Save;
using Nursery.Game.Tests.Scenes;

namespace Nursery.Game.Tests.Nurse;

public class NurseMovementTests
{
    const float Speed = 4.4f; // 4 × 1.1 with the faster-player default

    /// <summary>Starts a drag at (x, y) and pulls it by (dx, dy); the nurse walks from the next frame.</summary>
    static void StartDrag(GameSceneFixture f, float x, float y, float dx, float dy)
    {
        f.Press(x, y);
        f.DragTo(x + dx, y + dy);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.4f)]
    public void DragWalksAtAFixedSpeedWhateverItsLength(float length)
    {
        using var f = new GameSceneFixture();
        var nurse = f.Nurse;
        StartDrag(f, 0.5f, 0.6f, length, 0f);
        // Sampled once the drag has begun, so the whole half second is spent walking: 4.4 × 0.5 =
        // 2.2 for the short drag and the long one alike.
        var p0 = nurse.transform.position;
        f.Seconds(0.5f);
        var p1 = nurse.transform.position;
        Assert.Equal(Speed * 0.5f, p1.X - p0.X, 3);
        Assert.Equal(0f, p1.Z - p0.Z, 4);
        Assert.True(nurse.isMoving);
        // facing the way she walks: yaw 90 - 0
        Assert.Equal(90f, nurse.transform.eulerAngles.Y, 1);

        f.Release();
        var p2 = nurse.transform.position;
        f.Seconds(0.2f);
        Assert.False(nurse.isMoving);
        // Exact equality, because she stops dead and does not glide on after the release.
        Assert.Equal(p2, nurse.transform.position);
    }

    [Fact]
    public void UpwardDragWalksAwayFromTheCamera()
    {
        using var f = new GameSceneFixture();
        var nurse = f.Nurse;
        StartDrag(f, 0.5f, 0.6f, 0f, 0.1f);
        var p0 = nurse.transform.position;
        f.Seconds(0.5f);
        // Up on the screen is +Z in the world, which is yaw 0.
        Assert.Equal(Speed * 0.5f, nurse.transform.position.Z - p0.Z, 3);
        Assert.Equal(0f, nurse.transform.eulerAngles.Y, 1);
    }

    [Fact]
    public void TouchesSteerByTheirPhases()
    {
        using var f = new GameSceneFixture();
        var nurse = f.Nurse;
        var input = f.Runtime.Input;
        // Turns screen fractions into pixels of a 1080 × 1920 screen and steps one frame, so the
        // nurse sees each phase. The finger id stays the same, which makes the calls one
        // continuous touch.
        void TouchAt(float x, float y, TouchPhase phase)
        {
            input.SetTouches(new[] { new Touch { fingerId = 3, position = new Vector2(x * 1080f, y * 1920f), phase = phase } });
            f.Frames(1);
        }
        TouchAt(0.5f, 0.6f, TouchPhase.Began);
        TouchAt(0.5f, 0.7f, TouchPhase.Moved);
        var p0 = nurse.transform.position;
        f.Seconds(0.5f);
        Assert.Equal(Speed * 0.5f, nurse.transform.position.Z - p0.Z, 3);

        // a resting finger keeps her walking; lifting it stops her
        TouchAt(0.5f, 0.7f, TouchPhase.Stationary);
        Assert.True(nurse.isMoving);
        TouchAt(0.5f, 0.7f, TouchPhase.Ended);
        Assert.False(nurse.isMoving);
        Assert.False(GlobalDate.startTouch);
        input.SetTouches(ReadOnlySpan<Touch>.Empty);
    }

    [Fact]
    public void DragShorterThanOneHundredthDoesNotMove()
    {
        using var f = new GameSceneFixture();
        // The pull is √(0.006² + 0.006²) ≈ 0.0085 long, just under the 0.01 limit.
        StartDrag(f, 0.5f, 0.6f, 0.006f, 0.006f);
        var p0 = f.Nurse.transform.position;
        f.Seconds(0.5f);
        // isMoving follows the drag being held, not the distance covered, so it is true although
        // she stays put.
        Assert.True(f.Nurse.isMoving);
        Assert.Equal(p0, f.Nurse.transform.position);
    }

    [Theory]
    [InlineData(0.3f, false)]
    [InlineData(0.7f, true)]
    public void WithAPanelOpenOnlyDragsFromTheUpperHalfSteer(float startY, bool moves)
    {
        using var f = new GameSceneFixture();
        f.Nurse.isPopOpened = true;
        StartDrag(f, 0.5f, startY, 0.2f, 0f);
        var p0 = f.Nurse.transform.position;
        f.Seconds(0.3f);
        // 0.3 s at 4.4 is about 1.3 units, so a threshold of 1 separates walking from standing.
        Assert.Equal(moves, f.Nurse.transform.position.X > p0.X + 1f);
        Assert.Equal(moves, f.Nurse.isMoving);
    }

    [Fact]
    public void DragStartingOnUIDoesNotSteer()
    {
        using var f = new GameSceneFixture();
        var hud = GameObject.Find("HUD")!;
        // As large as the whole screen, so the press at (0.5, 0.6) is bound to land on it.
        UIFactory.Image(hud.GetComponent<Canvas>()!, "Button", new Vector2(1080, 1920), Color.white);
        f.Frames(1);
        StartDrag(f, 0.5f, 0.6f, 0.2f, 0f);
        var p0 = f.Nurse.transform.position;
        f.Seconds(0.3f);
        Assert.False(f.Nurse.isMoving);
        Assert.Equal(p0, f.Nurse.transform.position);
    }

    [Fact]
    public void EndMoveStopsTheDragUntilTheNextPress()
    {
        using var f = new GameSceneFixture();
        StartDrag(f, 0.5f, 0.6f, 0.2f, 0f);
        f.Frames(5);
        f.Nurse.EndMove();
        Assert.False(GlobalDate.startTouch);
        var p0 = f.Nurse.transform.position;
        // The finger is still down here: pulling it further must not revive the drag that EndMove
        // ended. Only the release and new press below do.
        f.DragTo(0.8f, 0.6f);
        f.Seconds(0.3f);
        Assert.Equal(p0, f.Nurse.transform.position);

        f.Release();
        StartDrag(f, 0.5f, 0.6f, 0.2f, 0f);
        f.Seconds(0.3f);
        Assert.True(f.Nurse.transform.position.X > p0.X + 1f);
    }

    [Fact]
    public void RollersMakeTheDragHalfAsFastAgainThenWearOff()
    {
        using var f = new GameSceneFixture();
        var nurse = f.Nurse;
        // One second of rollers: the first 0.5 s is walked at 4.4 × 1.5, giving 3.3 units, and the
        // 0.6 s after it runs past the end.
        nurse.AddRollers(1);
        Assert.All(nurse.rollers, r => Assert.True(r.activeSelf));
        StartDrag(f, 0.5f, 0.6f, 0.1f, 0f);
        var p0 = nurse.transform.position;
        f.Seconds(0.5f);
        Assert.Equal(Speed * 1.5f * 0.5f, nurse.transform.position.X - p0.X, 3);
        f.Seconds(0.6f);
        Assert.True(nurse.rollersTimer <= 0f);
        Assert.All(nurse.rollers, r => Assert.False(r.activeSelf));
    }

    [Theory]
    [InlineData(KeyCode.D, 1f, 0f)]
    [InlineData(KeyCode.LeftArrow, -1f, 0f)]
    [InlineData(KeyCode.W, 0f, 1f)]
    [InlineData(KeyCode.DownArrow, 0f, -1f)]
    public void KeysSteerLikeADrag(KeyCode key, float dx, float dz)
    {
        using var f = new GameSceneFixture();
        var nurse = f.Nurse;
        f.Runtime.Input.SetKey(key, true);
        f.Frames(1);
        // Sampled a frame after the key goes down, when she is already walking, so the full 2.2
        // units are expected.
        var p0 = nurse.transform.position;
        f.Seconds(0.5f);
        var d = nurse.transform.position - p0;
        Assert.Equal(Speed * 0.5f * dx, d.X, 3);
        Assert.Equal(Speed * 0.5f * dz, d.Z, 3);

        f.Runtime.Input.SetKey(key, false);
        f.Frames(1);
        Assert.False(nurse.isMoving);
    }

    /// <summary>
    /// A border belongs to the room on its higher side: 19.9 is still room 1, 20 is already room 2.
    /// </summary>
    [Theory]
    [InlineData(19.9f, 1)]
    [InlineData(20f, 2)]
    [InlineData(5.99f, 0)]
    [InlineData(33f, 3)]
    public void RoomFollowsTheNursesX(float x, int room)
    {
        using var f = new GameSceneFixture();
        f.Place(new Vector3(x, 0f, -0.5f)); // in the doorways, clear of the walls
        f.Frames(1);
        Assert.Equal(room, f.Nurse.inRoomIndex);
        Assert.Equal(room, f.Nurse.CurrentRoom!.roomIndex);
    }

    [Fact]
    public void WallsStopHerAndDoorwaysLetHerThrough()
    {
        // Room 1 bought: its doorway is open.
        using var f = new GameSceneFixture(saved: new Dictionary<string, int> { [GameController.ROOM_COUNT] = 1 });
        var nurse = f.Nurse;
        f.Place(new Vector3(3f, 0f, 5f));
        StartDrag(f, 0.5f, 0.6f, 0.2f, 0f);
        // Unhindered she would get from 3 to 11.8 in this time, so stopping short of the wall's
        // face is the wall's doing.
        f.Seconds(2f);
        // the wall's face is at 6.3; her capsule (radius 0.32) is pushed back out of it every physics step
        Assert.InRange(nurse.transform.position.X, 5.5f, 6.3f);
        Assert.Equal(0, nurse.inRoomIndex);
        f.Release();

        // the back wall too
        StartDrag(f, 0.5f, 0.6f, 0f, 0.2f);
        f.Seconds(2f);
        // Again 8.8 units of walking, from about z = 5, are cut short by the wall.
        Assert.InRange(nurse.transform.position.Z, 9.5f, 10.5f);
        f.Release();

        // Same drag and same start in x, but in line with the doorway: 3 + 4.4 × 1.5 = 9.6, well
        // inside room 1.
        f.Place(new Vector3(3f, 0f, -0.5f));
        StartDrag(f, 0.5f, 0.6f, 0.2f, 0f);
        f.Seconds(1.5f);
        Assert.True(nurse.transform.position.X > 8f);
        Assert.Equal(1, nurse.inRoomIndex);
    }

    [Fact]
    public void StickSteersTheBodyWhenBetterControlsIsOn()
    {
        using var f = new GameSceneFixture(ab: new Dictionary<string, bool> { ["BetterControls"] = true });
        var nurse = f.Nurse;
        var provider = InputStickProvider.Instance!;
        Assert.Equal(0.65f, nurse.CurrentSpeed);
        Assert.Equal(provider.Size, provider.MovementStick!.KnobRange);

        // A drag in the upper half does nothing under stick control.
        StartDrag(f, 0.5f, 0.7f, 0.2f, 0f);
        f.Seconds(0.3f);
        Assert.False(nurse.isMoving);
        f.Release();

        // Full deflection to the right in the lower area.
        f.Press(0.5f, 0.2f);
        f.DragTo(0.7f, 0.2f);
        var p0 = nurse.transform.position;
        f.Seconds(1f);
        Assert.True(provider.StickIsActive);
        Assert.True(nurse.isMoving);
        // The speed at full deflection; pushing the stick with a key must reach the same value
        // further down.
        float expected = provider.MaxMovementSpeed * nurse.CurrentSpeed * 1.5f;
        Assert.Equal(expected, nurse.nurseBody!.velocity.X, 3);
        // The band allows for a slightly late start and for movement that advances in physics
        // steps.
        Assert.InRange(nurse.transform.position.X - p0.X, expected * 0.9f, expected * 1.05f);
        Assert.Equal(p0.Y, nurse.transform.position.Y, 4);

        f.Release();
        // A few frames let the release get through to the body, whose velocity must then be
        // exactly zero.
        f.Frames(3);
        Assert.False(nurse.isMoving);
        Assert.Equal(Vector3.Zero, nurse.nurseBody.velocity);

        // on the desktop the keys push the stick fully
        f.Runtime.Input.SetKey(KeyCode.W, true);
        f.Frames(3);
        Assert.True(provider.StickIsActive);
        Assert.Equal(expected, nurse.nurseBody.velocity.Z, 3);
        f.Runtime.Input.SetKey(KeyCode.W, false);
        f.Frames(3);
        Assert.False(nurse.isMoving);
    }

    [Fact]
    public void StickDeadZoneKeepsHerStill()
    {
        using var f = new GameSceneFixture(ab: new Dictionary<string, bool> { ["BetterControls"] = true });
        var stick = InputStickProvider.Instance!.MovementStick!;
        f.Press(0.5f, 0.2f);
        // a few pixels: well inside the dead zone
        f.DragTo(0.5f + 5f / 1080f, 0.2f);
        var p0 = f.Nurse.transform.position;
        f.Seconds(0.3f);
        // The finger holds the stick, so the stick itself is active. The provider reports it as
        // inactive because the deflection is below LowerDeadZone, and so she does not move.
        Assert.True(stick.isActive);
        Assert.True(stick.Value.Length() < stick.LowerDeadZone);
        Assert.False(InputStickProvider.Instance.StickIsActive);
        Assert.Equal(p0, f.Nurse.transform.position);
    }
}
