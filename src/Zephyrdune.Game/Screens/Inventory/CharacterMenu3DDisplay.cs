using System.Numerics;
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Animation;
using Zephyrdune.Engine.Rendering;
using Zephyrdune.Game.App;
using Zephyrdune.Game.Gameplay.Characters;
using Zephyrdune.Game.Screens.Menu;

namespace Zephyrdune.Game.Screens.Inventory;

/// <summary>A live 3D view inside the flat UI: one model (a character with its weapon, or another object) under its own root,
/// rendered by its own camera into a texture that a raw image shows. The root is on only while that camera renders, so
/// any number of displays coexist without one seeing another's models.</summary>
public sealed class CharacterMenu3DDisplay : Behaviour, ICharacterMenuDisplay
{
    public const float RENDER_TARGET_SCALE = 0.75f;

    public SceneObject? characterObject;
    public int characterId;
    public SceneObject? weaponObject;
    public int weaponId;
    public int activeAnimationGameMode = -1;
    public CharacterMenuAnimationManager? activeAnimationManager;
    public SceneObject? displayRoot;
    public CharacterMenuCamera? displayCamera;
    public bool forceVisible;

    /// <summary>Degrees a second the model turns about its vertical axis, so it is seen from every side.</summary>
    public float turnSpeed = 25f;

    /// <summary>Makes the menu dancer of a mode; replaceable so tests can choose the clips.</summary>
    public Func<GameMode, CharacterMenuAnimationManager> animationManagerFactory = MenuDances.Create;

    /// <summary>The texture size for a shown size: three quarters in each direction, truncated, and at least one pixel.</summary>
    public static (int Width, int Height) RenderTargetSize(int width, int height) =>
        (Math.Max(1, (int)(width * RENDER_TARGET_SCALE)), Math.Max(1, (int)(height * RENDER_TARGET_SCALE)));

    public Texture2D? RenderTexture => GetRenderTexture()?.Texture;

    public void Init(int width, int height)
    {
        var (w, h) = RenderTargetSize(width, height);
        var texture = new RenderTexture(w, h, 16) { Name = "CharacterMenu3DDisplay" };
        displayCamera?.Init(this, texture);
        if (!forceVisible)
            displayRoot?.SetActive(false);
    }

    public RenderTexture? GetRenderTexture() => displayCamera?.GetRenderTexture();

    void ICharacterMenuDisplay.CreateCharacter(int characterId, int weaponId, int animationMode) =>
        CreateCharacter(characterId, weaponId, animationMode);

    /// <summary>Shows a character dancing the menu dances of a mode (−1: the hub's mode), with a weapon when the id is above 0;
    /// the same character keeps its model and the same weapon its weapon. Null for an id without a record.</summary>
    public SceneObject? CreateCharacter(int activeCharacterId, int activeWeaponId, int animationMode)
    {
        if (animationMode == -1)
            animationMode = (int)(GameApplication.Instance?.gameMode ?? GameMode.SKYVAULT);
        if (activeCharacterId != characterId || characterObject is null)
        {
            CleanWeaponObject();
            CleanCharacterObject();
            if (displayRoot is not null && CharacterController.Instance?.CreateCharacter(displayRoot.Transform, activeCharacterId) is { } model)
            {
                characterObject = model;
                characterId = activeCharacterId;
            }
        }
        if (characterObject is null)
            return null;
        if (activeWeaponId <= 0)
        {
            CleanWeaponObject();
        }
        else if (activeWeaponId != weaponId)
        {
            CleanWeaponObject();
            if (characterObject.GetComponent<ModelController>() is { bladePoint: { } blade }
                && CharacterController.Instance?.CreateWeapon(blade, activeWeaponId) is { } weapon)
            {
                weaponObject = weapon;
                weaponId = activeWeaponId;
            }
        }
        UpdateAnimation((GameMode)animationMode);
        return characterObject;
    }

    /// <summary>A character driven by the given controller instead of the menu dances.</summary>
    public SceneObject? CreateAnimatedCharacter(int id, AnimatorController? animatorController)
    {
        CleanCharacter();
        if (displayRoot is null || CharacterController.Instance?.CreateCharacter(displayRoot.Transform, id) is not { } model)
            return null;
        characterObject = model;
        if (model.GetComponent<Animator>() is { } animator)
            animator.Controller = animatorController;
        return model;
    }

    /// <summary>Another object (the loot box) as the display's model.</summary>
    public SceneObject? CreateObject(Func<SceneObject> template)
    {
        CleanCharacter();
        if (displayRoot is null)
            return null;
        characterObject = CharacterController.CreateObject(displayRoot.Transform, template);
        return characterObject;
    }

    public void SetScale(float scale)
    {
        if (characterObject is not null)
            characterObject.Transform.LocalScale = new Vector3(scale, scale, scale);
    }

    public void UpdateAnimation(GameMode gameMode)
    {
        if ((int)gameMode != activeAnimationGameMode)
        {
            activeAnimationManager?.Destroy();
            activeAnimationGameMode = (int)gameMode;
            activeAnimationManager = animationManagerFactory(gameMode);
        }
        if (characterObject?.GetComponent<ModelController>() is { } controller && activeAnimationManager is not null)
        {
            controller.characterAnimationManager = null;
            controller.SetCharacterAnimationManager(activeAnimationManager);
        }
    }

    public void CleanWeaponObject()
    {
        if (weaponObject is null)
            return;
        DestroyImmediate(weaponObject);
        weaponObject = null;
        weaponId = 0;
    }

    public void CleanCharacterObject()
    {
        if (characterObject is null)
            return;
        DestroyImmediate(characterObject);
        characterObject = null;
        characterId = 0;
        activeAnimationManager?.SetAnimator(null);
    }

    public void CleanCharacter()
    {
        CleanWeaponObject();
        CleanCharacterObject();
    }

    public void BeginRender()
    {
        if (!forceVisible)
            displayRoot?.SetActive(true);
    }

    public void EndRender()
    {
        if (!forceVisible)
            displayRoot?.SetActive(false);
    }

    public void ForceVisible()
    {
        forceVisible = true;
        displayRoot?.SetActive(true);
    }

    protected override void Update()
    {
        activeAnimationManager?.Process(Clock.DeltaTime);
        if (characterObject is not null && turnSpeed != 0f)
        {
            var euler = characterObject.Transform.LocalEulerAngles;
            characterObject.Transform.LocalEulerAngles = euler with { Y = (euler.Y + turnSpeed * Clock.DeltaTime) % 360f };
        }
    }

    public void Destroy()
    {
        CleanCharacter();
        activeAnimationGameMode = -1;
        activeAnimationManager?.Destroy();
        activeAnimationManager = null;
        Destroy(SceneObject);
    }
}
