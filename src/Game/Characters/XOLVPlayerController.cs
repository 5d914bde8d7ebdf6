using System.Numerics;
using Cryptstep.Engine.Core;
using Cryptstep.Engine.Input;
using Cryptstep.Preferences;

namespace XOLV;

/// <summary>
/// The player's character controller: turns touches into grid steps. A tap steps once towards −z; a swipe
/// steps along the board axis whose on-screen image lies closest to the swipe, towards the end it points to.
/// A direction given while the character is still moving is held for <see cref="touchDragTime"/> after the
/// finger left and carried out as soon as the character is idle; in the continuous styles the last direction
/// stays in force until a step is blocked or the board clears it. Standing on the goal ends the level through
/// <see cref="XOLVManager"/>, which also hears about lost lives and the player's death.
///
/// <para>On the desktop the keys and a gamepad steer too (through the player's bindings, see
/// <see cref="Controls"/>), entering where a finished gesture does: the step keys are swipes along the
/// screen's own directions, evaluated by the same rule as a real swipe (the flip switches included), and the
/// hop key is a tap. Unlike a gesture, a key never expires: a press while the character is busy is kept (one
/// step; a newer press replaces it) and entered on the first frame the character can take it, and a key held
/// for <see cref="keyRepeatDelay"/> goes on stepping each time the character is free. Touches keep the hold
/// time above. Keys are read only in a frame without a touch.</para>
/// </summary>
public class XOLVPlayerController : XOLVCharacterController
{
    /// <summary>Screen-space image of world +z, normalised over its three components (the third is depth).</summary>
    public Vector3 verticalVector;

    /// <summary>Screen-space image of world −x, normalised likewise.</summary>
    public Vector3 horizontalVector;

    /// <summary>A short touch counts as a tap, a step towards −z.</summary>
    public bool tapToMove = true;

    /// <summary>Longest movement of a tap, in percent of the screen height.</summary>
    public float dragThreshold = 2.5f;

    /// <summary>The last gesture's direction has been used or has expired.</summary>
    public bool touchConsumed = false;

    /// <summary>Hold time still left for the last direction after the finger left.</summary>
    public float currentTouchDragTime = 0f;

    /// <summary>Seconds a direction is held after the finger left.</summary>
    public float touchDragTime = 0.25f;

    /// <summary><see cref="dragThreshold"/> in pixels, worked out at start-up.</summary>
    public float dragDistance;

    /// <summary>Where the current touch began and every position it moved through, in pixels.</summary>
    public List<Vector2> touchPositions = [];

    /// <summary>The next idle frame without a direction snaps the character onto its cell.</summary>
    public bool setIdlePosition = true;

    /// <summary>Seconds a step key must be held before it repeats.</summary>
    public float keyRepeatDelay = 0.2f;

    // Step actions and the swipe each stands for, in screen pixels (x right, y up).
    private static readonly (ControlAction Action, Vector2 Swipe)[] KeySwipes =
    [
        (ControlAction.StepLeft, new Vector2(-1f, 0f)),
        (ControlAction.StepRight, new Vector2(1f, 0f)),
        (ControlAction.StepUp, new Vector2(0f, 1f)),
        (ControlAction.StepDown, new Vector2(0f, -1f)),
    ];

    // The key press waiting for the character to be free, and the step key being held down.
    private ControlAction? _bufferedAction;
    private ControlAction? _heldAction;
    private float _heldFor;

    /// <summary>Measures the screen images of the board's axes and the tap distance, then the common start-up.</summary>
    protected override void Start()
    {
        if (Runtime.MainCamera is { } camera)
        {
            verticalVector = Vector3.Normalize(camera.WorldToScreenPoint(Vector3.Zero) - camera.WorldToScreenPoint(new Vector3(0f, 0f, -1f)));
            horizontalVector = Vector3.Normalize(camera.WorldToScreenPoint(Vector3.Zero) - camera.WorldToScreenPoint(new Vector3(1f, 0f, 0f)));
        }

        dragDistance = dragThreshold / 100f * Runtime.Screen.Height;
        base.Start();
    }

    protected override void Update()
    {
        if (!(Time.TimeScale > 0f) || !activate)
        {
            return;
        }

        if (parentGroundCollider is not null && parentGroundCollider.CompareTag(Tags.Goal))
        {
            if (XOLVManager.instance.Exists())
            {
                XOLVManager.instance!.EndLevel();
            }
            else
            {
                Log.Warning("You need the XOLVManager object in your scene to trigger the next level function!");
            }

            activate = false;
            return;
        }

        ReadInput(out var h, out var v);

        if (skipTurn)
        {
            skipTurn = false;
        }
        else if (movementStyle is MovementStyle.CONTINUOS_JUMP or MovementStyle.CONTINUOS_WALK)
        {
            if (h != 0)
            {
                horizontal = h;
                vertical = 0;
            }

            if (v != 0)
            {
                horizontal = 0;
                vertical = v;
            }
        }
        else
        {
            horizontal = h;
            vertical = v;
        }

        if (!idle)
        {
            return;
        }

        if (horizontal != 0)
        {
            vertical = 0;
            AttemptMove();
            touchConsumed = true;
            setIdlePosition = true;
        }
        else if (vertical != 0)
        {
            AttemptMove();
            touchConsumed = true;
            setIdlePosition = true;
        }
        else if (setIdlePosition)
        {
            if (Transform.Parent is { } cell)
            {
                Transform.Position = cell.Position + new Vector3(0f, PatternSettings.playerYOffset, 0f);
            }

            setIdlePosition = false;
        }
    }

    /// <summary>Reports the hit to the hub, then becomes invincible and flashes.</summary>
    protected override void LifeLost(int currentLives)
    {
        XOLVManager.instance?.PlayerLifeLost(currentLives);
        base.LifeLost(currentLives);
    }

    /// <summary>Reports the death to the hub, then frees the cells and goes.</summary>
    protected override void CharacterDead()
    {
        XOLVManager.instance?.PlayerDead();
        base.CharacterDead();
    }

    /// <summary>This frame's input as a direction: a gesture that ended, a key, or the direction still held.</summary>
    private void ReadInput(out int h, out int v)
    {
        h = 0;
        v = 0;
        var input = Runtime.Input;
        if (input.TouchCount > 0)
        {
            touchConsumed = false;
            currentTouchDragTime = touchDragTime;
            var touch = input.GetTouch(0);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    touchPositions.Clear();
                    touchPositions.Add(touch.Position);
                    break;
                case TouchPhase.Moved:
                    touchPositions.Add(touch.Position);
                    break;
                case TouchPhase.Ended:
                    EvaluateGesture(out h, out v);
                    break;
                default:
                    break;
            }

            return;
        }

        if (ReadKeys(out h, out v))
        {
            // A key is a finished gesture: the same hold time starts from it.
            touchConsumed = false;
            currentTouchDragTime = touchDragTime;
            return;
        }

        if (touchConsumed)
        {
            return;
        }

        h = horizontal;
        v = vertical;
        if (currentTouchDragTime > 0f)
        {
            currentTouchDragTime -= Time.DeltaTime;
        }
        else
        {
            touchConsumed = true;
        }
    }

    /// <summary>The key step to enter this frame, if the character can take one: a new press, the kept press, or a held key's repeat.</summary>
    private bool ReadKeys(out int h, out int v)
    {
        h = 0;
        v = 0;
        var pressed = PressedAction();
        if (pressed is not null)
        {
            _bufferedAction = pressed;
            _heldAction = pressed == ControlAction.Hop ? null : pressed;
            _heldFor = 0f;
        }
        else if (_heldAction is { } held)
        {
            if (Controls.IsHeld(Runtime, held))
            {
                _heldFor += Time.DeltaTime;
            }
            else
            {
                _heldAction = null;
            }
        }

        // A cell that turns the character back drops the input of its frame, a kept press included.
        if (skipTurn)
        {
            _bufferedAction = null;
            return false;
        }

        // A step is entered only when the character can start it now; otherwise the press waits.
        if (!idle)
        {
            return false;
        }

        ControlAction action;
        if (_bufferedAction is { } buffered)
        {
            action = buffered;
            _bufferedAction = null;
        }
        else if (_heldAction is { } repeat && _heldFor >= keyRepeatDelay)
        {
            action = repeat;
        }
        else
        {
            return false;
        }

        StepOf(action, out h, out v);
        return true;
    }

    /// <summary>The step or hop action that went down this frame, the later in the list winning a tie.</summary>
    private ControlAction? PressedAction()
    {
        ControlAction? pressed = null;
        foreach (var (action, _) in KeySwipes)
        {
            if (Controls.WentDown(Runtime, action))
            {
                pressed = action;
            }
        }

        if (Controls.WentDown(Runtime, ControlAction.Hop))
        {
            pressed = ControlAction.Hop;
        }

        return pressed;
    }

    private void StepOf(ControlAction action, out int h, out int v)
    {
        foreach (var (a, swipe) in KeySwipes)
        {
            if (a == action)
            {
                EvaluateSwipe(swipe, out h, out v);
                return;
            }
        }

        EvaluateRelease(Vector2.Zero, out h, out v);
    }

    /// <summary>The touch ended: measures it from where it began to the last position it moved through.</summary>
    private void EvaluateGesture(out int h, out int v)
    {
        if (touchPositions.Count == 0)
        {
            // A touch whose beginning was never seen has nothing to measure; it does nothing.
            h = 0;
            v = 0;
            return;
        }

        EvaluateRelease(touchPositions[^1] - touchPositions[0], out h, out v);
    }

    /// <summary>A release after moving by <paramref name="swipe"/> pixels: a tap when short enough, otherwise a swipe.</summary>
    private void EvaluateRelease(Vector2 swipe, out int h, out int v)
    {
        if (swipe.Length() <= dragDistance && tapToMove)
        {
            // A tap always steps towards −z, whatever the flip switches say.
            h = 0;
            v = -1;
            return;
        }

        EvaluateSwipe(swipe, out h, out v);
    }

    /// <summary>
    /// The board direction of a swipe: along whichever axis, x or z, has the screen image closer to the swipe's
    /// direction (z on a tie), towards the end the swipe points to; then the flip switches.
    /// </summary>
    private void EvaluateSwipe(Vector2 swipe, out int h, out int v)
    {
        var magnitude = swipe.Length();
        var u2 = magnitude > 0f ? swipe / magnitude : Vector2.Zero;
        var u = new Vector3(u2.X, u2.Y, 0f);
        var dotH = Vector3.Dot(u, horizontalVector);
        var dotV = Vector3.Dot(u, verticalVector);
        if (MathF.Abs(dotH) > MathF.Abs(dotV))
        {
            v = 0;
            h = dotH > 0f ? -1 : 1;
        }
        else
        {
            h = 0;
            v = dotV > 0f ? 1 : -1;
        }

        if (flipHorizontalInput)
        {
            h = -h;
        }

        if (flipVerticalInput)
        {
            v = -v;
        }
    }
}
