// Fields below are set by the content loader, not by code.
#pragma warning disable CS0649, CS0169, CS0414

using System.Numerics;
using Engine.Content;

namespace Engine.Tests.Content;

// Component and record types the example content under content/examples uses.

public enum kExampleMode { Idle, Walk, Run }

/// <summary>
/// Values are powers of two so they combine: Red and Heavy give 1 | 4 = 5.
/// </summary>
[Flags]
public enum ExampleFlags { None = 0, Red = 1, Round = 2, Heavy = 4 }

public struct ExampleViewArea
{
    public float Top;
    public float Bottom;
    /// <summary>
    /// Private, yet filled from the scene file; the getter lets ExampleSceneTests see the result.
    /// </summary>
    private int _mPadding;

    public readonly int Padding => _mPadding;
}

public sealed class ExampleSkin
{
    public string Label = "";
    public SceneObject[] Parts = Array.Empty<SceneObject>();
    public Color Tint = Color.White;
    /// <summary>
    /// Still 11 after the example stage has loaded, which shows that a field the file leaves out
    /// keeps its initial value.
    /// </summary>
    public int Untouched = 11;
}

/// <summary>A value type holding scene objects, like a skin's list of parts.</summary>
public struct ExampleGroup
{
    public string Title;
    /// <summary>
    /// Has no initial value, unlike the arrays in the classes here, so it is null in a default
    /// group until the loader sets it.
    /// </summary>
    public SceneObject[] Objects;
}

public abstract class ExampleBase : Behaviour
{
    /// <summary>
    /// Declared private in the base class while scene files name the derived ExampleController, so
    /// the loader has to look through base types to reach it.
    /// </summary>
    private int _mBaseSecret;
    protected string _mProtectedNote = "";

    public int BaseSecret => _mBaseSecret;

    public string ProtectedNote => _mProtectedNote;
}

/// <summary>
/// Holds a field for many kinds of value a scene file can set: numbers, enums, vectors, colours,
/// lists, records, scene references, assets and events. Scene files address the private fields by
/// their exact names, so renaming one breaks the content that uses it. The getters only let tests
/// read the outcome.
/// </summary>
public class ExampleController : ExampleBase
{
    private int _mStageNo;
    private float _mSpeed;
    private double _mPrecise;
    private bool _mIsRetry;
    private string _mTitle = "";
    private kExampleMode _mMode;
    private ExampleFlags _mFlags;
    private Vector2 _mOffset;
    private Vector3 _mAim;
    private Vector4 _mPlane;
    private Quaternion _mTurn = Quaternion.Identity;
    private Color _mTint;
    private Color _mShade;
    private int[] _mLevels = Array.Empty<int>();
    private List<string> _mLabels = new();
    private List<Vector3> _mPath = new();
    private ExampleViewArea _mViewArea;
    private ExampleSkin _mSkin = new();
    private ExampleGroup _mGroup;
    private SceneObject? _mTarget;
    private Transform? _mTargetTransform;
    private ExampleProp? _mProp;
    /// <summary>
    /// Declared as the base type; the example stage puts a MeshRenderer here.
    /// </summary>
    private Renderer? _mRenderer;
    private Material? _mMaterial;
    private Sprite? _mIcon;
    private Texture2D? _mPicture;
    private Mesh? _mMesh;
    private ExampleSettings? _mSettings;
    private AnimationClipAsset? _mClip;
    private TimelineAsset? _mTimeline;
    private AnimatorControllerAsset? _mController;
    private SoundAsset? _mSound;
    private PhysicsMaterial? _mSurface;
    private SceneObject? _mNothing = null;
    private PersistentEvent _mOnTalk = new();

    public float DelayDurationShowResult = 1f;
    public PersistentEvent OnClicked = new();
    public PersistentEvent<int> OnScored = new();

    /// <summary>
    /// Each operation below adds one entry, so the list shows which bound calls ran, in what order
    /// and with which arguments.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Three outcomes can be told apart: -1 means Awake never ran, 0 that it ran before the field
    /// was set, and the loaded number that the order was right.
    /// </summary>
    public int StageNoInAwake = -1;
    public SceneObject? TargetInAwake;

    public int StageNo => _mStageNo;
    public float Speed => _mSpeed;
    public double Precise => _mPrecise;
    public bool IsRetry => _mIsRetry;
    public string Title => _mTitle;
    public kExampleMode Mode => _mMode;
    public ExampleFlags Flags => _mFlags;
    public Vector2 Offset => _mOffset;
    public Vector3 Aim => _mAim;
    public Vector4 Plane => _mPlane;
    public Quaternion Turn => _mTurn;
    public Color Tint => _mTint;
    public Color Shade => _mShade;
    public int[] Levels => _mLevels;
    public List<string> Labels => _mLabels;
    public List<Vector3> PathPoints => _mPath;
    public ExampleViewArea ViewArea => _mViewArea;
    public ExampleSkin Skin => _mSkin;
    public ExampleGroup Group => _mGroup;
    public SceneObject? Target => _mTarget;
    public Transform? TargetTransform => _mTargetTransform;
    public ExampleProp? Prop => _mProp;
    public Renderer? RendererRef => _mRenderer;
    public Material? MaterialRef => _mMaterial;
    public Sprite? Icon => _mIcon;
    public Texture2D? Picture => _mPicture;
    public Mesh? MeshRef => _mMesh;
    public ExampleSettings? Settings => _mSettings;
    public AnimationClipAsset? Clip => _mClip;
    public TimelineAsset? Timeline => _mTimeline;
    public AnimatorControllerAsset? Controller => _mController;
    public SoundAsset? Sound => _mSound;
    public PhysicsMaterial? Surface => _mSurface;
    public SceneObject? Nothing => _mNothing;
    public PersistentEvent OnTalk => _mOnTalk;

    /// <summary>
    /// Copies two fields at the moment Awake runs. Reading them after the load could not show
    /// whether they were set before or after it.
    /// </summary>
    protected override void Awake()
    {
        StageNoInAwake = _mStageNo;
        TargetInAwake = _mTarget;
    }

    /// <summary>
    /// These public methods are the operations that events in scene files name by method and
    /// argument type. AddScore takes an int, so binding it with a bool is reported as "no public
    /// operation AddScore(bool)".
    /// </summary>
    public void WillClear() => Calls.Add("WillClear");
    public void SelectMan01(bool isLeft) => Calls.Add($"SelectMan01({isLeft})");
    public void AddScore(int points) => Calls.Add($"AddScore({points})");
    public void SetSpeed(float speed) => Calls.Add($"SetSpeed({speed})");
    public void Say(string text) => Calls.Add($"Say({text})");
    /// <summary>
    /// Reads the name of the target, so calling it with null throws.
    /// </summary>
    public void Focus(SceneObject target) => Calls.Add($"Focus({target.Name})");
}

public class ExampleProp : Behaviour
{
    /// <summary>
    /// Prefabs and scenes override this; an object whose file says nothing keeps 1, as the lid of
    /// Crate B does.
    /// </summary>
    public int Weight = 1;
    private string _mLabel = "plain";
    private ExampleProp? _mLid;
    private SceneObject? _mOwner;
    /// <summary>
    /// Snapshot taken in Awake, used to prove that scene overrides arrive before it: the lid of
    /// Crate A must show 9 here, not 1.
    /// </summary>
    public int WeightInAwake;

    public string Label => _mLabel;
    public ExampleProp? Lid => _mLid;
    public SceneObject? Owner => _mOwner;

    protected override void Awake() => WeightInAwake = Weight;
}

/// <summary>
/// Data files choose this class with "type: ExampleSettings" and set its fields by name, the
/// private _mVersionCode included.
/// </summary>
public sealed class ExampleSettings : DataAsset
{
    public string LaunchScene = "";
    private int _mVersionCode;
    public List<string> Sheets = new();
    public Color Accent;
    public Material? Material;

    public int VersionCode => _mVersionCode;
}

/// <summary>A rig put together in code, instanced from scene files by name.</summary>
public static class ExampleRig
{
    /// <summary>
    /// Scene files use the name in the attribute, while the object they get is called "Rig"; tests
    /// look it up by the latter.
    /// </summary>
    [ContentPrefab("ExampleRig")]
    public static SceneObject Build()
    {
        var root = new SceneObject("Rig");
        root.AddComponent<ExampleProp>().Weight = 2;
        var head = new SceneObject("Head");
        head.Transform.SetParent(root.Transform, false);
        head.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        // Keeps the initial weight of 1, which the example stage replaces with 3.
        head.AddComponent<ExampleProp>();
        return root;
    }

    /// <summary>
    /// The index order agrees with the normals: with edges UnitY and UnitX from the first corner,
    /// the cross product is (0, 0, -1), the same as -UnitZ.
    /// </summary>
    [ProceduralMesh("example-triangle")]
    public static Mesh Triangle() => new()
    {
        Vertices = new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX },
        Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
        UV = new[] { Vector2.Zero, Vector2.UnitY, Vector2.UnitX },
        Triangles = new[] { 0, 1, 2 },
    };
}

/// <summary>
/// Being abstract, it cannot be created itself. A record for such a field has to name a derived
/// class with $type, or the load fails with "ExampleShape is abstract".
/// </summary>
public abstract class ExampleShape { public string Label = ""; }

public sealed class ExampleCircle : ExampleShape { public float Radius; }

public sealed class ExampleCatalog : Behaviour
{
    private ExampleShape? _mShape;
    private Dictionary<string, int> _mPrices = new();
    /// <summary>
    /// Starts at 5 and not null, so a test can tell an explicit null in the file from a field that
    /// was never touched.
    /// </summary>
    private int? _mLimit = 5;

    public ExampleShape? Shape => _mShape;
    public Dictionary<string, int> Prices => _mPrices;
    public int? Limit => _mLimit;
    /// <summary>
    /// The setter is private, so this covers a property the loader fills by name although other
    /// classes cannot assign it.
    /// </summary>
    public string Auto { get; private set; } = "";
}

/// <summary>A timeline track of the kind a game defines: text cues at points in time.</summary>
public sealed class ExampleCueTrack : TimelineTrack
{
    public List<ExampleCue> Cues { get; set; } = new();
}

public sealed class ExampleCue
{
    public float At;
    public string Text = "";
}

/// <summary>A second game-defined track: sections the timeline holds until released.</summary>
public sealed class ExampleHoldTrack : TimelineTrack
{
    public List<ExampleHold> Holds { get; set; } = new();
}

public sealed class ExampleHold
{
    public float Start;
    public float Duration;
}

/// <summary>An asset kind the game defines: its files are records read field by field.</summary>
[ContentAssetKind(".stage.yaml")]
public sealed class ExampleStageDef : Asset
{
    public int Number;
    public string Title = "";
    public Material? Floor;
    public SoundAsset? Music;
    public ExampleRange Time;
}

/// <summary>A record that checks its own values.</summary>
public struct ExampleRange : IContentRecord
{
    public float Min;
    public float Max;

    /// <summary>
    /// Equal bounds pass. Min 2 with Max 1 fails with "Max (1) is below Min (2)", and the name
    /// handed to Fail ties the problem to the Max entry.
    /// </summary>
    public void Check(RecordCheck check)
    {
        if (Max < Min) check.Fail(nameof(Max), $"Max ({Max}) is below Min ({Min})");
    }
}

/// <summary>An asset kind the game reads with code of its own: one word a line.</summary>
public sealed class ExampleWordList : Asset
{
    public string[] Words = Array.Empty<string>();

    /// <summary>
    /// Pairs the file ending with the function that reads such a file and reports problems through
    /// the file it is given.
    /// </summary>
    public static AssetKind Kind { get; } = AssetKind.Create(".words.txt", file =>
    {
        var lines = File.ReadAllLines(file.FullPath);
        // Lines are trimmed first, so spaces at the ends do no harm and only one between words is
        // reported. Numbers start at 1 and count blank lines, since the loop runs over the
        // unfiltered array.
        for (int i = 0; i < lines.Length; i++)
            if (lines[i].Trim().Contains(' ')) file.Problem(i + 1, 1, $"'{lines[i].Trim()}' is more than one word");
        // Blank lines are dropped here, so an index into Words may be lower than the line's
        // position in the file.
        return new ExampleWordList { Words = lines.Select(l => l.Trim()).Where(l => l.Length > 0).ToArray() };
    });
}

/// <summary>
/// Gives scenes a component for the custom asset kinds and the self-checking record; BrokenScenes
/// uses Range to provoke the Max below Min error.
/// </summary>
public sealed class ExampleStageHolder : Behaviour
{
    public ExampleStageDef? Stage;
    public ExampleWordList? Words;
    public ExampleRange Range;
}
