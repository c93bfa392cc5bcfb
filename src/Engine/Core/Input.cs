using System.Numerics;

namespace Merivane.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
    public float DeltaTime;
    public int TapCount;
}

public enum KeyCode
{
    None, Escape, Space, Return, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Mouse0, Mouse1, Mouse2,
}

/// <summary>
/// Touches and keys of the current frame. Positions are logical screen pixels, origin bottom-left.
/// Hosts feed raw state with the Feed calls; the frame turns it into phases. The mouse is finger 0.
/// Escape is the back button.
/// </summary>
public static class Input
{
    sealed class Finger
    {
        public bool Down, WasDown;
        public Vector2 Position, LastPosition;
        public float DownTime;
    }

    static readonly Dictionary<int, Finger> s_fingers = new();
    static readonly HashSet<KeyCode> s_keysHeld = new(), s_keysFed = new(), s_keysDown = new(), s_keysUp = new();
    static readonly List<Touch> s_touches = new();
    static readonly object s_gate = new();
    static string s_typed = "", s_typedFed = "";

    static Input() => StaticReset.Register(() =>
    {
        lock (s_gate)
        {
            s_fingers.Clear();
            s_keysHeld.Clear(); s_keysFed.Clear(); s_keysDown.Clear(); s_keysUp.Clear();
            s_touches.Clear();
            s_typed = s_typedFed = "";
            MultiTouchEnabled = true;
            Enabled = true;
        }
    });

    public static bool MultiTouchEnabled { get; set; } = true;

    /// <summary>When false the frame sees no touches or keys (the SDK's input gate uses it).</summary>
    public static bool Enabled { get; set; } = true;

    // ---- fed by hosts and tests ----

    public static void FeedPointer(int fingerId, Vector2 position, bool down)
    {
        lock (s_gate)
        {
            if (!s_fingers.TryGetValue(fingerId, out var f)) s_fingers[fingerId] = f = new Finger { Position = position, LastPosition = position };
            f.Position = position;
            f.Down = down;
        }
    }

    public static void FeedKey(KeyCode key, bool down)
    {
        lock (s_gate)
        {
            if (down) s_keysFed.Add(key);
            else s_keysFed.Remove(key);
        }
    }

    public static void FeedText(string text)
    {
        lock (s_gate) s_typedFed += text;
    }

    /// <summary>Presses a key for exactly one frame (tests and scripted input).</summary>
    public static void TapKey(KeyCode key)
    {
        lock (s_gate) s_pendingTaps.Add(key);
    }

    static readonly List<KeyCode> s_pendingTaps = new();

    internal static void BeginFrame()
    {
        lock (s_gate)
        {
            s_touches.Clear();
            s_keysDown.Clear();
            s_keysUp.Clear();
            var fed = new HashSet<KeyCode>(s_keysFed);
            foreach (var k in s_pendingTaps) fed.Add(k);
            foreach (var k in fed) if (!s_keysHeld.Contains(k)) s_keysDown.Add(k);
            foreach (var k in s_keysHeld) if (!fed.Contains(k)) s_keysUp.Add(k);
            s_keysHeld.Clear();
            foreach (var k in fed) s_keysHeld.Add(k);
            s_pendingTaps.Clear();
            s_typed = s_typedFed;
            s_typedFed = "";

            foreach (var (id, f) in s_fingers.ToArray())
            {
                TouchPhase? phase = null;
                if (f.Down && !f.WasDown) { phase = TouchPhase.Began; f.LastPosition = f.Position; f.DownTime = Time.UnscaledTime; }
                else if (f.Down) phase = (f.Position - f.LastPosition).LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary;
                else if (f.WasDown) phase = TouchPhase.Ended;
                if (phase.HasValue && (MultiTouchEnabled || id == 0 || s_touches.Count == 0))
                {
                    s_touches.Add(new Touch
                    {
                        FingerId = id,
                        Position = f.Position,
                        DeltaPosition = phase == TouchPhase.Began ? Vector2.Zero : f.Position - f.LastPosition,
                        Phase = phase.Value,
                        DeltaTime = Time.UnscaledDeltaTime,
                        TapCount = 1,
                    });
                }
                f.LastPosition = f.Position;
                f.WasDown = f.Down;
                if (!f.Down && id != 0) s_fingers.Remove(id);
            }
        }
    }

    /// <summary>
    /// What the host last fed for a finger, before the input gate: where it is and whether it is down; null while
    /// the finger was never fed. Input drivers of tests read it to know the frame has seen what they sent.
    /// </summary>
    public static (Vector2 Position, bool Down)? FedPointer(int fingerId)
    {
        lock (s_gate) return s_fingers.TryGetValue(fingerId, out var f) ? (f.Position, f.Down) : null;
    }

    /// <summary>Whether the host last fed <paramref name="key"/> as held, before the input gate.</summary>
    public static bool IsKeyFed(KeyCode key)
    {
        lock (s_gate) return s_keysFed.Contains(key);
    }

    // ---- read by game code ----

    public static int TouchCount => Enabled ? s_touches.Count : 0;
    public static Touch GetTouch(int index) => s_touches[index];
    public static IReadOnlyList<Touch> Touches => Enabled ? s_touches : Array.Empty<Touch>();

    public static Vector2 MousePosition
    {
        get { lock (s_gate) return s_fingers.TryGetValue(0, out var f) ? f.Position : Vector2.Zero; }
    }

    public static bool GetMouseButton(int button) => button == 0 && Enabled && s_fingers.TryGetValue(0, out var f) && f.Down;
    public static bool GetMouseButtonDown(int button) => button == 0 && HasPhase(0, TouchPhase.Began);
    public static bool GetMouseButtonUp(int button) => button == 0 && HasPhase(0, TouchPhase.Ended);

    static bool HasPhase(int finger, TouchPhase phase)
    {
        if (!Enabled) return false;
        foreach (var t in s_touches) if (t.FingerId == finger && t.Phase == phase) return true;
        return false;
    }

    public static bool GetKey(KeyCode key) => Enabled && s_keysHeld.Contains(key);
    public static bool GetKeyDown(KeyCode key) => Enabled && s_keysDown.Contains(key);
    public static bool GetKeyUp(KeyCode key) => Enabled && s_keysUp.Contains(key);
    public static bool AnyKeyDown => Enabled && (s_keysDown.Count > 0 || HasPhase(0, TouchPhase.Began));
    public static string InputString => Enabled ? s_typed : "";

    /// <summary>The back button this frame (Escape on the desktop).</summary>
    public static bool BackPressed => GetKeyDown(KeyCode.Escape);
}

/// <summary>Named physics and render layers (0..31) and masks over them.</summary>
public struct LayerMask
{
    static readonly string[] s_names = new string[32];
    // Layers a project names for itself: like the engine's own, they outlive a world reset.
    static readonly string?[] s_projectNames = new string?[32];

    static LayerMask()
    {
        ResetNames();
        StaticReset.Register(ResetNames);
    }

    static void ResetNames()
    {
        Array.Clear(s_names);
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
        for (int i = 0; i < 32; i++)
            if (s_projectNames[i] != null) s_names[i] = s_projectNames[i]!;
    }

    /// <summary>Names a layer for the whole run (a project setting): the name survives world resets.</summary>
    public static void DefineProjectLayer(int layer, string name)
    {
        if (layer is < 8 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers 0 to 7 belong to the engine.");
        s_projectNames[layer] = name;
        s_names[layer] = name;
    }

    public int Value;
    public LayerMask(int value) => Value = value;
    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);
    public static LayerMask Everything => new(-1);
    public bool Contains(int layer) => (Value & (1 << layer)) != 0;

    public static void SetLayerName(int layer, string name) => s_names[layer] = name;
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_names[layer] ?? "" : "";

    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (s_names[i] == name) return i;
        return -1;
    }

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }
}
