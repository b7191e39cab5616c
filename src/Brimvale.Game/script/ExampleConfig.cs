using Brimvale.Engine;
using Brimvale.Resources;
using Brimvale.Scripting;

namespace Brimvale.Script;

/// <summary>
/// What the scripts see of the host beyond reflection: the delegate shapes script functions become,
/// and the engine types whose members are limited to an allow-list. Every other host type is reached
/// by reflection through the namespace table "CS".
/// </summary>
public static class ExampleConfig
{
    /// <summary>Script functions turned into host delegates (the no-argument one needs no entry).</summary>
    public static readonly IReadOnlyList<Type> CSharpCallLua =
    [
        typeof(Func<int>),
        typeof(Action<float>),
        typeof(Action<bool>),
        typeof(Action<float, object>),
        typeof(Action<Brimvale.Dialogue.SubtitlesRequestInfo>),
        typeof(Action<Brimvale.Dialogue.MultipleChoiceRequestInfo>),
        typeof(Action<int>),
        typeof(UI.EventTriggerListener.InputHandle),
        typeof(Action<GameObject, int>),
        typeof(Action<GameObject>),
    ];

    /// <summary>Members scripts may use on these engine types; their other members stay hidden.</summary>
    public static readonly IReadOnlyDictionary<Type, IReadOnlyList<string>> MemberAllowLists = new Dictionary<Type, IReadOnlyList<string>>
    {
        [typeof(Input)] = ["GetMouseButtonDown", "GetMouseButton", "GetMouseButtonUp", "touchCount", "touches", "GetTouch", "mousePosition", "anyKeyDown", "GetKeyDown"],
        [typeof(CanvasGroup)] = ["alpha", "blocksRaycasts"],
        [typeof(Grid)] = [],
        [typeof(GridLayout)] = ["CellToWorld", "WorldToCell"],
        [typeof(Engine.Tilemaps.Tilemap)] = ["GetTile", "HasTile", "SetTile", "RefreshAllTiles", "SetTransformMatrix", "ClearAllTiles", "cellBounds", "color"],
    };

    /// <summary>Public members only host code calls; generic methods (the asset manager's typed load forms)
    /// are hidden from scripts by the bridge itself.</summary>
    public static readonly IReadOnlyDictionary<Type, IReadOnlyList<string>> HostOnlyMembers = new Dictionary<Type, IReadOnlyList<string>>
    {
        // The text renderer's hooks, installed by the asset manager.
        [typeof(YooManager)] =
        [
            nameof(YooManager.LoadInlineSprite),
            nameof(YooManager.LoadFontMaterial),
        ],
        // The clipboard's hook, installed by the desktop host.
        [typeof(GUIUtility)] = [nameof(GUIUtility.UseClipboard)],
    };

    public static readonly LuaContract Contract = new()
    {
        DelegateTypes = CSharpCallLua,
        MemberAllowLists = MemberAllowLists,
        HostOnlyMembers = HostOnlyMembers,
    };

    /// <summary>The setting's value that runs scripts in the contract's sandbox.</summary>
    public const string SANDBOX_CONTRACT = "contract";

    // What the contract is made of: the game host and the libraries its services hand to scripts
    // (engine objects, tweens, skeletons, dialogue graphs, settings), and the engine's vector types.
    private static readonly HashSet<System.Reflection.Assembly> s_contractAssemblies =
    [
        typeof(XLuaManager).Assembly, typeof(GameObject).Assembly, typeof(Brimvale.Boot.Settings).Assembly,
        typeof(Brimvale.Tweening.Ease).Assembly, typeof(Brimvale.Skeletal.SkeletonAnimation).Assembly, typeof(Brimvale.Dialogue.DialogueTree).Assembly,
    ];

    /// <summary>The contract with the sandbox: "CS" reaches only the contract's types, Lua's files stay in <paramref name="fileRoot"/>.</summary>
    public static LuaContract Sandboxed(string fileRoot) => new()
    {
        DelegateTypes = CSharpCallLua,
        MemberAllowLists = MemberAllowLists,
        HostOnlyMembers = HostOnlyMembers,
        Sandbox = new LuaSandbox { AllowsType = IsContractType, FileRoot = fileRoot },
    };

    private static bool IsContractType(Type type) =>
        type.Namespace == "System.Numerics"
        || (s_contractAssemblies.Contains(type.Assembly)
            // Host plumbing that writes anywhere or resets the engine is not for scripts.
            && type != typeof(AtomicFile) && type.Namespace != "Brimvale.Engine.Testing");
}
