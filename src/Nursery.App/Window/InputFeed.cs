using System.Numerics;
using Nursery.Engine;
using Raylib_cs;

namespace Nursery.App.Window;

/// <summary>
/// Copies the real mouse, keyboard, first gamepad and typed characters into the runtime's input, once
/// per frame. A key pressed and released between two frames still reaches the game as held for one frame
/// (the window library queues key presses).
/// </summary>
internal static class InputFeed
{
    static readonly (KeyCode code, KeyboardKey key)[] Keys = BuildKeys();

    static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Return, KeyboardKey.KpEnter),
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.W, KeyboardKey.W), (KeyCode.A, KeyboardKey.A), (KeyCode.S, KeyboardKey.S), (KeyCode.D, KeyboardKey.D),
            (KeyCode.Q, KeyboardKey.Q), (KeyCode.E, KeyboardKey.E), (KeyCode.R, KeyboardKey.R), (KeyCode.F, KeyboardKey.F),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
        };
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        // any engine key without a mapping above is simply never pressed
        return list.ToArray();
    }

    static readonly bool[] Held = new bool[Enum.GetValues<KeyCode>().Length + 8];
    static readonly Dictionary<int, KeyCode> ByRaylibKey = BuildLookup();

    static Dictionary<int, KeyCode> BuildLookup()
    {
        var d = new Dictionary<int, KeyCode>();
        foreach (var (code, key) in Keys) d.TryAdd((int)key, code);
        return d;
    }

    /// <summary>Below this a stick is at rest: worn sticks drift.</summary>
    public const float StickDeadZone = 0.25f;

    public static void Feed(InputSystem input)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        input.SetScreenSize(w, h);
        var m = Raylib.GetMousePosition();
        input.SetMousePosition(new Vector2(m.X, h - m.Y)); // raylib counts y from the top, the engine from the bottom
        input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));

        Array.Clear(Held);
        for (int i = 0; i < Keys.Length; i++)
            if (Raylib.IsKeyDown(Keys[i].key)) Held[(int)Keys[i].code] = true;
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            if (ByRaylibKey.TryGetValue(key, out var pressed)) Held[(int)pressed] = true;

        Vector2 stick = Vector2.Zero;
        if (Raylib.IsGamepadAvailable(0))
        {
            // the D-pad is four arrow keys; the left stick steers like W/A/S/D, with its strength
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceUp)) Held[(int)KeyCode.UpArrow] = true;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceDown)) Held[(int)KeyCode.DownArrow] = true;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceLeft)) Held[(int)KeyCode.LeftArrow] = true;
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.LeftFaceRight)) Held[(int)KeyCode.RightArrow] = true;
            stick = DeadZone(new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
        }
        input.SetStick(stick);
        for (int i = 0; i < Keys.Length; i++) input.SetKey(Keys[i].code, Held[(int)Keys[i].code]);

        // typed characters for text fields (rare: allocating a short string then is fine)
        int ch = Raylib.GetCharPressed();
        while (ch > 0)
        {
            if (ch >= 32) input.AddTypedText(char.ConvertFromUtf32(ch));
            ch = Raylib.GetCharPressed();
        }
    }

    /// <summary>Zero inside the dead zone; outside it, rescaled so steering starts gently from the edge.</summary>
    public static Vector2 DeadZone(Vector2 v)
    {
        float len = v.Length();
        if (!(len > StickDeadZone)) return Vector2.Zero;
        float k = MathF.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone));
        return v / len * k;
    }
}
