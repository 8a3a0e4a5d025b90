using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Engine.Models;
using Zephyrdune.Game.Sdk;

namespace Zephyrdune.Game.Gameplay.Characters;

/// <summary>Builds characters and weapons from their records' resource paths, and the run's model with the mode's animator controller.</summary>
public sealed class CharacterController : SingletonPersistent<CharacterController>
{
    public AnimatorController? actionSkyvaultController;
    public AnimatorController? actionKestrelController;

    /// <summary>Record look-ups; the hub's database unless a test sets others.</summary>
    public Func<int, CharacterData?> characterLookup = DefaultCharacter;
    public Func<int, WeaponData?> weaponLookup = DefaultWeapon;

    /// <summary>The character's model under <paramref name="root"/>; null for an id without a record.</summary>
    public SceneObject? CreateCharacter(Transform root, int characterId) =>
        characterLookup(characterId) is { } record ? LoadPrefab(record.PrefabPath, root, characterId) : null;

    public SceneObject? CreateWeapon(Transform root, int weaponId) =>
        weaponLookup(weaponId) is { } record ? LoadPrefab(record.PrefabPath, root, -1) : null;

    public static SceneObject CreateObject(Transform root, Func<SceneObject> template) => Templates.Instantiate(template, root);

    public AnimatorController? GetActionCharacterAnimation() => GameplayHub.Current?.gameMode switch
    {
        GameMode.SKYVAULT => actionSkyvaultController,
        GameMode.KESTREL => actionKestrelController,
        _ => null,
    };

    /// <summary>The run's model: the active character, with the active weapon in its hand in the Kestrel mode, the mode's controller and no flat shadow.</summary>
    public SceneObject? CreateActionCharacter(Transform root)
    {
        var hub = GameplayHub.Current;
        var model = CreateCharacter(root, hub?.activeCharacterId ?? 0);
        if (model?.GetComponent<ModelController>() is not { } controller)
            return model;
        if (hub?.gameMode == GameMode.KESTREL && controller.bladePoint is { } blade)
            CreateWeapon(blade, hub.activeWeaponId);
        controller.SetController(GetActionCharacterAnimation());
        controller.SetPlaneShadowVisible(false);
        return model;
    }

    protected override void OnAwake()
    {
        actionSkyvaultController ??= ModelLibrary.LoadController("Controllers/Skyvault") ?? CharacterFigures.SkyvaultController();
        actionKestrelController ??= ModelLibrary.LoadController("Controllers/Kestrel");
    }

    // A record's model file when one is shipped; otherwise the built-in figure stands in, so every record can be played.
    private static SceneObject? LoadPrefab(string? path, Transform root, int characterId)
    {
        if (!string.IsNullOrEmpty(path))
        {
            if (Templates.Exists(path))
                return Templates.Instantiate(path, root);
            if (ModelLibrary.Load(path) is { } asset)
                return Decorate(asset.Instantiate(root));
        }
        if (characterId < 0)
            return null;
        var figure = CharacterFigures.Create(characterId);
        figure.Transform.SetParent(root, worldPositionStays: false);
        return figure;
    }

    /// <summary>Gives a model file's copy its model controller, from the attachment points and shadow the files name.</summary>
    public static SceneObject Decorate(SceneObject model)
    {
        if (model.GetComponent<ModelController>() is null)
        {
            var controller = model.AddComponent<ModelController>();
            controller.effectPoint = model.Transform.FindDeep("effectPoint");
            controller.bladePoint = model.Transform.FindDeep("bladePoint");
            controller.planeShadowObject = model.Transform.FindDeep("Shadow")?.SceneObject;
        }
        return model;
    }

    private static CharacterData? DefaultCharacter(int id) =>
        App.GameApplication.Instance?.database is { } db && db.CharacterDataTable.TryFindByCharacterId(id, out var row) ? row : null;

    private static WeaponData? DefaultWeapon(int id) =>
        App.GameApplication.Instance?.database is { } db && db.WeaponDataTable.TryFindByWeaponId(id, out var row) ? row : null;
}
