/*
 * Keeps three name-keyed maps on the hub so that publishers and readers need to agree only on a
 * string. Values go in through the AddBindingValue overloads, which turn them into
 * culture-independent text; GetBindingValue hands that text back, and the static Deserialize
 * methods parse it, so each pair must keep the same format. Objects and classes are registered
 * once per name and looked up later, classes also being instantiated from their name. The trigger
 * methods first resolve a name to a database row and then pass that row to gameScriptProcessor,
 * doing nothing while either is absent.
 */
using System.Globalization;
using System.Numerics;
using GameData;
using Zephyrdune.Engine;

namespace Zephyrdune.Game.App;

// Named texts and interface objects that screens publish for the tutorial scripts, the registry of classes created by
// name from data, and the by-name trigger operations.
public sealed partial class GameApplication
{
    /// <summary>
    /// Ordinal keys make names case-sensitive in all three maps. Writing a value again replaces the
    /// old one, whereas the other two maps refuse a second registration.
    /// </summary>
    public readonly Dictionary<string, string> bindingValueMap = new(StringComparer.Ordinal);
    public readonly Dictionary<string, SceneObject> bindingItemMap = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Type> classTypeMap = new(StringComparer.Ordinal);

    /// <summary>The tutorial script engine; none until it is set up.</summary>
    public IGameScriptProcessor? gameScriptProcessor;

    /// <summary>Classes that <see cref="InitClasses"/> registers (the run buffs add theirs).</summary>
    public static readonly List<Type> StartupClasses = new();

    // --- Binding values ---

    public void AddBindingValue(string name, string value) => bindingValueMap[name] = value ?? "";

    public void AddBindingValue(string name, int value) => bindingValueMap[name] = SerializeBindingValue(value);

    public void AddBindingValue(string name, float value) => bindingValueMap[name] = SerializeBindingValue(value);

    public void AddBindingValue(string name, bool value) => bindingValueMap[name] = SerializeBindingValue(value);

    public void AddBindingValue(string name, Vector2 value) => bindingValueMap[name] = SerializeBindingValue(value);

    public void AddBindingValue(string name, Vector3 value) => bindingValueMap[name] = SerializeBindingValue(value);

    public void AddBindingValue(string name, Rect value) => bindingValueMap[name] = SerializeBindingValue(value);

    public void AddBindingValue<T>(string name, T value) where T : struct, Enum => bindingValueMap[name] = SerializeBindingValue(value);

    public void RemoveBindingValue(string name) => bindingValueMap.Remove(name);

    /// <summary>The stored text; the empty name gives ""; a name starting with "/" is the Context value (or localized text) at that path.</summary>
    public string? GetBindingValue(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // The result is "" rather than null here, so a Deserialize method given it does not fall
        // back to its default.
        if (name.Length == 0)
            return "";
        // The path becomes a one-placeholder template: "/s/title" is looked up as "[/s/title]".
        // Such names never reach bindingValueMap, so a value stored under one cannot be read back
        // here.
        if (name[0] == '/')
            return ProcessText("[" + name + "]");
        // Null marks an unknown name, which is what lets the Deserialize methods with a default
        // apply it.
        return bindingValueMap.TryGetValue(name, out var value) ? value : null;
    }

    /// <summary>
    /// An unknown name counts as false, but a stored text that is no boolean throws a
    /// FormatException.
    /// </summary>
    public bool CheckBindingValueCondition(string name) => DeserializeBoolBindingValue(GetBindingValue(name), false);

    public static string SerializeBindingValue(string value) => value;

    public static string SerializeBindingValue(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Seven significant digits keep 0.1f as "0.1" but round larger values: 1234567.9f becomes
    /// "1234568". The invariant culture guarantees a decimal point, which matters because the
    /// vector and rectangle texts use the comma as separator.
    /// </summary>
    public static string SerializeBindingValue(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    public static string SerializeBindingValue(bool value) => value ? "True" : "False";

    public static string SerializeBindingValue<T>(T value) where T : struct, Enum => value.ToString();

    /// <summary>
    /// For example (1.5, -2) becomes "1.5,-2", which DeserializeVector2BindingValue splits at the
    /// comma.
    /// </summary>
    public static string SerializeBindingValue(Vector2 value) => SerializeBindingValue(value.X) + "," + SerializeBindingValue(value.Y);

    public static string SerializeBindingValue(Vector3 value) =>
        SerializeBindingValue(value.X) + "," + SerializeBindingValue(value.Y) + "," + SerializeBindingValue(value.Z);

    /// <summary>
    /// The order X, Y, Width, Height must match the one DeserializeRectBindingValue passes to the
    /// constructor.
    /// </summary>
    public static string SerializeBindingValue(Rect value) =>
        SerializeBindingValue(value.X) + "," + SerializeBindingValue(value.Y) + "," + SerializeBindingValue(value.Width) + "," + SerializeBindingValue(value.Height);

    public static string? DeserializeStringBindingValue(string? text, string? defaultValue) => text ?? defaultValue;

    /// <summary>
    /// Only null yields the default; "" throws. The style allows a sign but no spaces or decimals,
    /// so "-5" reads as -5 while " 5" and "1.0" throw.
    /// </summary>
    public static int DeserializeIntBindingValue(string? text, int defaultValue) =>
        text is null ? defaultValue
        : int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) ? value
        : throw BadValue(text, "an integer");

    public static float DeserializeFloatBindingValue(string? text, float defaultValue) => text is null ? defaultValue : ReadFloat(text);

    /// <summary>
    /// Surrounding spaces and letter case are ignored, so " true " is accepted; "1" and "" throw.
    /// </summary>
    public static bool DeserializeBoolBindingValue(string? text, bool defaultValue) =>
        text is null ? defaultValue
        : bool.TryParse(text.Trim(), out var value) ? value
        : throw BadValue(text, "True or False");

    /// <summary>
    /// Names must match in case. Enum.TryParse also accepts values without a name, so IsDefined
    /// filters them, except when the text is itself a number: ToString writes an unnamed value as
    /// digits, and IsNumber lets that text be read back.
    /// </summary>
    public static T DeserializeEnumBindingValue<T>(string? text) where T : struct, Enum =>
        text is not null && Enum.TryParse<T>(text.Trim(), ignoreCase: false, out var value) && (Enum.IsDefined(value) || IsNumber(text))
            ? value
            : throw BadValue(text, "a " + typeof(T).Name);

    /// <summary>
    /// There is no default for the compound types: null throws just as malformed text does.
    /// </summary>
    public static Vector2 DeserializeVector2BindingValue(string? text)
    {
        var parts = Split(text, 2, "a 2-vector");
        return new Vector2(ReadFloat(parts[0]), ReadFloat(parts[1]));
    }

    public static Vector3 DeserializeVector3BindingValue(string? text)
    {
        var parts = Split(text, 3, "a 3-vector");
        return new Vector3(ReadFloat(parts[0]), ReadFloat(parts[1]), ReadFloat(parts[2]));
    }

    public static Rect DeserializeRectBindingValue(string? text)
    {
        var parts = Split(text, 4, "a rectangle");
        return new Rect(ReadFloat(parts[0]), ReadFloat(parts[1]), ReadFloat(parts[2]), ReadFloat(parts[3]));
    }

    // Split at the first count-1 commas: the last part keeps any further comma (and then fails to read as a number).
    private static string[] Split(string? text, int count, string what)
    {
        // Too few parts fail the length check: "1" gives one part where two are needed. Spaces
        // around a part, as in "1, 2", are accepted later by ReadFloat.
        var parts = text?.Split(',', count);
        return parts is not null && parts.Length == count ? parts : throw BadValue(text, what);
    }

    /// <summary>
    /// NumberStyles.Float accepts the exponent form that "G7" produces for large values, but no
    /// thousands separators, so a leftover "2,3" is rejected.
    /// </summary>
    private static float ReadFloat(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : throw BadValue(text, "a number");

    private static bool IsNumber(string text) => int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions.
    /// </summary>
    private static FormatException BadValue(string? text, string what) =>
        new(text is null ? "No binding value where " + what + " is needed" : "The binding value \"" + text + "\" is not " + what);

    // --- Binding items ---

    /// <summary>Registers an interface object under a name; a name already registered is an error.</summary>
    public void AddBindingItem(string name, SceneObject item)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(item);
        // A destroyed object still occupies its name although GetBindingItem hides it, so the name
        // must be removed before it can be registered again.
        if (!bindingItemMap.TryAdd(name, item))
            throw new InvalidOperationException("The binding item " + name + " is already registered.");
    }

    public void AddBindingItems(List<BindingItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        // Items are added one by one; when one throws, those before it stay registered.
        foreach (var item in items)
            AddBindingItem(item.name, item.item ?? throw new ArgumentException("The binding item " + item.name + " has no object.", nameof(items)));
    }

    public void RemoveBindingItem(string name) => bindingItemMap.Remove(name);

    public void RemoveBindingItems(List<BindingItem> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        // Removal goes by name alone, whichever object is registered there, and unknown names are
        // ignored.
        foreach (var item in items)
            RemoveBindingItem(item.name);
    }

    /// <summary>The registered object; a destroyed one counts as absent.</summary>
    public SceneObject? GetBindingItem(string name) =>
        bindingItemMap.TryGetValue(name, out var item) && !item.IsDestroyed ? item : null;

    public T? GetBindingItem<T>(string name) where T : class => GetBindingItem(name)?.GetComponent<T>();

    // --- Class registry ---

    /// <summary>Registers a class under its simple name; a name registered twice is an error.</summary>
    public void RegisterClass(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // The key has no namespace, so two classes with the same simple name collide.
        if (!classTypeMap.TryAdd(type.Name, type))
            throw new InvalidOperationException("The class " + type.Name + " is already registered.");
    }

    public Type? GetClassType(string name) => classTypeMap.GetValueOrDefault(name);

    /// <summary>A new instance of the class registered under the name; none when unregistered; a class that is not a T is an error.</summary>
    public T? CreateClassInstance<T>(string name) where T : class
    {
        if (GetClassType(name) is not { } type)
            return null;
        // Needs a public parameterless constructor, otherwise this throws. The constructor has
        // already run when the type check below fails.
        var instance = Activator.CreateInstance(type);
        return instance as T ?? throw new InvalidCastException("The class " + name + " is not a " + typeof(T).Name + ".");
    }

    /// <summary>Registers the start-up classes once; called when the hub starts.</summary>
    public void InitClasses()
    {
        foreach (var type in StartupClasses)
        {
            // Skipping known names makes repeated calls harmless, since RegisterClass would throw
            // on them.
            if (!classTypeMap.ContainsKey(type.Name))
                RegisterClass(type);
        }
    }

    /// <summary>
    /// Only string and byte[] are supported; any other T gives null without a resource being read.
    /// </summary>
    public static T? GetResource<T>(string path) where T : class =>
        typeof(T) == typeof(string) ? Resources.LoadText(path) as T
        : typeof(T) == typeof(byte[]) ? Resources.LoadBytes(path) as T
        : null;

    // --- Script triggers ---

    public bool IsRunningScript() => gameScriptProcessor is { IsIdle: false };

    /// <summary>
    /// Null both before a database is loaded and for an unknown name, so the trigger methods below
    /// treat the two alike.
    /// </summary>
    public GameScriptTriggerData? GetGameScriptTriggerData(string name) =>
        database is not null && database.GameScriptTriggerDataTable.TryFindByName(name, out var row) ? row : null;

    public void CheckGameScriptTrigger(string name, bool force)
    {
        if (GetGameScriptTriggerData(name) is { } trigger)
            gameScriptProcessor?.CheckTrigger(trigger, force);
    }

    public void SetPendingGameScriptTrigger(string name)
    {
        if (GetGameScriptTriggerData(name) is { } trigger)
            gameScriptProcessor?.SetPendingTrigger(trigger);
    }

    /// <summary>
    /// The comparison with true turns the null of a missing script engine into false.
    /// </summary>
    public bool HasGameScriptTriggered(string name) =>
        GetGameScriptTriggerData(name) is { } trigger && gameScriptProcessor?.HasTriggered(trigger) == true;
}
