using Gloam.Engine.Animation;
using Gloam.Engine.Input;
using Gloam.Engine.UI;

namespace Gloam.Game.Props;

/// <summary>A text field for development lines; the first one made is the one everybody writes to. Keeps the last lines only.</summary>
public sealed class DebugText : Behaviour
{
    public const int MaxLines = 20;

    [SerializeField] private Text? _text;

    private readonly Queue<string> _lines = new();
    private readonly System.Text.StringBuilder _builder = new();

    public static DebugText? Instance => SceneInstance<DebugText>.Slot.Instance;

    protected override void Awake()
    {
        // The first one made is the one everybody writes to.
        var slot = SceneInstance<DebugText>.Of(Runtime);
        if (slot.Instance is null) slot.Set(this);
        _text ??= GetComponent<Text>();
    }

    public void AddText(string text)
    {
        _lines.Enqueue(text);
        while (_lines.Count > MaxLines) _lines.Dequeue();
        _builder.Clear();
        foreach (var line in _lines) _builder.Append(line).Append('\n');
        if (_text is not null) _text.Value = _builder.ToString();
    }
}

/// <summary>Counts frames per second of real time and writes the last count to the debug text each frame.</summary>
public sealed class FrameCounter : Behaviour
{
    private float _timer;
    private int _counter;
    private int _lastFps;

    public int LastFps => _lastFps;

    protected override void Update()
    {
        DebugText.Instance?.AddText(string.Format(System.Globalization.CultureInfo.InvariantCulture, "FPS: {0}", _lastFps));
        _counter++;
        _timer += Time.UnscaledDeltaTime;
        if (_timer < 1f) return;
        _lastFps = _counter;
        _counter = 0;
        _timer = 0f;
    }
}

/// <summary>Development aid: keys 1 to 6 switch on one dance bool each on every controller, 0 switches them off.</summary>
public sealed class testAnimationController : Behaviour
{
    private static readonly string[] Names = { "brooklyn", "capoeira", "flair", "hipHop", "rumba", "usingFax" };
    private static readonly KeyCode[] Keys = { KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6 };

    [SerializeField] private Animator[] animatorForCharacter = Array.Empty<Animator>();

    protected override void Update()
    {
        for (int i = 0; i < Keys.Length; i++)
        {
            if (!GameInput.GetKeyDown(Keys[i])) continue;
            foreach (var a in animatorForCharacter) a?.SetBool(Names[i], true);
            Log.Info("Press");
        }
        if (!GameInput.GetKeyDown(KeyCode.Alpha0)) return;
        foreach (var a in animatorForCharacter)
        {
            if (a is null) continue;
            foreach (var name in Names) a.SetBool(name, false);
        }
    }
}
