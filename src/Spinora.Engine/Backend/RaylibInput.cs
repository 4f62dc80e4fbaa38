using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Spinora.Engine;

/// <summary>
/// Input through Raylib without losing presses. Raylib clears its key and character queues and forgets the button
/// states of the previous poll at every event poll, and a press whose release arrives before the frame looks is
/// gone. So every poll (the one in EndDrawing, the ones while the loop waits for its next frame, about every
/// millisecond, and the frame's own) is drained into one ordered queue of presses, releases and typed characters,
/// and each frame takes from it what it can deliver in order: characters, then one key that acts; for each button
/// a press and its release (a click), so presses that fell between two frames are delivered, late, not lost.
/// A press and release that arrive within one event poll leave no trace in Raylib and cannot be seen.
/// </summary>
public sealed partial class RaylibBackend
{
    enum InputKind : byte { Char, Key, ButtonDown, ButtonUp }

    readonly record struct InputEvent(InputKind Kind, int Value, Vector2 Position, bool Shift, bool Control);

    static readonly Dictionary<KeyboardKey, Key> KeyByRaylib = KeyMap.ToDictionary(k => k.rl, k => k.key);

    readonly Queue<InputEvent> _events = new();
    readonly Queue<int> _chars = new();
    readonly bool[] _buttonDown = new bool[3];
    float _scroll;

    static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    /// <summary>Takes what the last event poll left in Raylib's queues and states before the next poll clears them.</summary>
    void Latch()
    {
        if (!_open) return;
        var now = Stopwatch.GetTimestamp();
        if (_lastLatch != 0) _longestGap = Math.Max(_longestGap, now - _lastLatch);
        _lastLatch = now;

        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        var pos = Raylib.GetMousePosition();
        // Characters and keys come in two queues. A key that types is followed by its character, so the key queue
        // gives the order: each typing key takes the next character after it (none with Control or Alt held, which
        // type nothing). Characters left over (repeats of a held key, composed ones) follow the poll's keys.
        var chars = _chars;
        chars.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) chars.Enqueue(c);
        // A modifier pressed in this poll holds for the keys after it (an instant Shift+Tab).
        bool shiftHere = false, controlHere = false, altHere = false;
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (k is KeyboardKey.LeftShift or KeyboardKey.RightShift) shiftHere = true;
            if (k is KeyboardKey.LeftControl or KeyboardKey.RightControl) controlHere = true;
            if (k is KeyboardKey.LeftAlt or KeyboardKey.RightAlt) altHere = true;
            var ctrl = control || controlHere;
            if (KeyByRaylib.TryGetValue(k, out var key)) _events.Enqueue(new InputEvent(InputKind.Key, (int)key, pos, shift || shiftHere, ctrl));
            if (TypesCharacter(k) && !ctrl && !(alt || altHere) && chars.Count > 0)
                _events.Enqueue(new InputEvent(InputKind.Char, chars.Dequeue(), pos, shift, control));
        }
        while (chars.Count > 0) _events.Enqueue(new InputEvent(InputKind.Char, chars.Dequeue(), pos, shift, control));
        foreach (var (key, rl, repeats) in KeyMap)
        {
            if (repeats && Raylib.IsKeyPressedRepeat(rl)) _events.Enqueue(new InputEvent(InputKind.Key, (int)key, pos, shift, control));
        }
        for (var b = 0; b < 3; b++)
        {
            if (Raylib.IsMouseButtonPressed(Buttons[b])) _events.Enqueue(new InputEvent(InputKind.ButtonDown, b, pos, shift, control));
            if (Raylib.IsMouseButtonReleased(Buttons[b])) _events.Enqueue(new InputEvent(InputKind.ButtonUp, b, pos, shift, control));
        }
        _scroll += Raylib.GetMouseWheelMove();
    }

    long _lastLatch, _longestGap;

    /// <summary>The longest time between two event polls since <see cref="ResetPollGap"/>: a press and release that both
    /// fall within such a gap cannot be told apart from no press (a frame thread starved of the processor).</summary>
    public TimeSpan LongestPollGap => Stopwatch.GetElapsedTime(0, _longestGap);

    public void ResetPollGap() => _longestGap = 0;

    /// <summary>Presses, releases and characters latched and not yet delivered to a frame.</summary>
    public int PendingInput => _events.Count;

    void PollAndLatch()
    {
        Raylib.PollInputEvents();
        Latch();
    }

    /// <summary>Waits out the rest of a frame, polling input about every millisecond so short presses are latched.</summary>
    public void WaitForNextFrame(double seconds)
    {
        if (!_open) { IBackend.Sleep(seconds); return; }
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (true)
        {
            PollAndLatch();
            var left = (until - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency;
            if (left <= 0.0002) return;
            Thread.Sleep(left >= 0.001 ? 1 : 0);
        }
    }

    public void PollInput(InputFrame frame)
    {
        frame.BeginFrame();
        if (!_open) return;
        PollAndLatch();
        var current = Raylib.GetMousePosition();
        frame.KeysHeld.Clear();
        foreach (var (key, rl, _) in KeyMap)
            if (Raylib.IsKeyDown(rl)) frame.KeysHeld.Add(key);
        TakeEvents(frame, current);
        frame.Scroll = _scroll;
        _scroll = 0;
    }

    // One frame's share of the queue, in order; what it cannot deliver in order waits for the next frame.
    void TakeEvents(InputFrame frame, Vector2 current)
    {
        var keyActed = false;
        Span<bool> touched = stackalloc bool[3];
        Vector2? at = null;
        while (_events.TryPeek(out var e))
        {
            switch (e.Kind)
            {
                case InputKind.Char:
                    if (keyActed) goto done;
                    if (e.Value < 0x10000) frame.Typed.Append((char)e.Value);
                    else frame.Typed.Append(char.ConvertFromUtf32(e.Value));
                    break;
                case InputKind.Key:
                    var key = (Key)e.Value;
                    if (keyActed || frame.KeysPressed.Contains(key)) goto done;
                    frame.KeysPressed.Add(key);
                    frame.KeysHeld.Add(key);
                    if (e.Shift) frame.KeysHeld.Add(Key.LeftShift);
                    if (e.Control) frame.KeysHeld.Add(Key.LeftControl);
                    // A key that types only adds to the text; any other acts, and what follows it waits a frame.
                    keyActed = e.Control || !Types(key);
                    break;
                case InputKind.ButtonDown:
                    if (touched[e.Value]) goto done;
                    touched[e.Value] = true;
                    frame.ButtonPressed[e.Value] = true;
                    _buttonDown[e.Value] = true;
                    at = e.Position;
                    break;
                case InputKind.ButtonUp:
                    if (frame.ButtonReleased[e.Value]) goto done;
                    touched[e.Value] = true;
                    frame.ButtonReleased[e.Value] = true;
                    _buttonDown[e.Value] = false;
                    at = e.Position;
                    break;
            }
            _events.Dequeue();
        }
        done:
        // A press or release is seen where it happened, so a quick click lands on the control it was made on.
        frame.MousePosition = at ?? current;
        for (var b = 0; b < 3; b++)
        {
            // With nothing left to deliver, the button is as Raylib sees it (a release outside the window).
            if (_events.Count == 0) _buttonDown[b] = Raylib.IsMouseButtonDown(Buttons[b]);
            frame.ButtonHeld[b] = _buttonDown[b];
        }
    }

    // The keys of the main block and the keypad that type a character.
    static bool TypesCharacter(KeyboardKey k) => (int)k is (>= 32 and <= 96) or (>= 320 and <= 334) or 336 or 161 or 162;

    // Letters, digits, space and the modifiers add to the text (or to a shortcut) without acting on the text in it.
    static bool Types(Key k) => k is Key.Space or Key.LeftShift or Key.RightShift or Key.LeftControl or Key.RightControl
        or Key.LeftAlt or Key.RightAlt or (>= Key.A and <= Key.Z);
}
