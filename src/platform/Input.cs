using System.Numerics;

namespace Columna.Platform;

public enum Key { None, Escape, F11, Up, Down, PageUp, PageDown, Enter, Space, F1, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6 }

/// <summary>The pointer (mouse or first touch) and the keys of one frame. Screen points are pixels of the game view, origin bottom-left.</summary>
public sealed class InputState
{
    public Vector2 pointer;
    public bool held, down, up;
    public float wheel;
    readonly HashSet<Key> keysDown = new();

    /// <summary>Hosts and the script runner set the frame's pointer through here.</summary>
    public void SetPointer(Vector2 position, bool isHeld)
    {
        pointer = position;
        if (isHeld && !held) down = true;
        if (!isHeld && held) up = true;
        held = isHeld;
    }

    /// <summary>While a script runs, it alone moves the pointer: the real mouse would undo its presses.</summary>
    public bool scriptActive;

    /// <summary>The device's pointer, ignored while a script drives the game.</summary>
    public void SetDevicePointer(Vector2 position, bool isHeld)
    {
        if (!scriptActive) SetPointer(position, isHeld);
    }

    public void PressKey(Key k) => keysDown.Add(k);
    public bool KeyDown(Key k) => keysDown.Contains(k);

    internal void EndFrame()
    {
        down = up = false;
        wheel = 0;
        keysDown.Clear();
    }
}

public static class Input
{
    static InputState S => Engine.Current!.input;
    public static Vector2 mousePosition => S.pointer;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.down;
    public static bool GetMouseButton(int button) => button == 0 && S.held;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.up;
    public static float mouseScrollDelta => S.wheel;
    public static bool GetKeyDown(Key k) => S.KeyDown(k);
}
