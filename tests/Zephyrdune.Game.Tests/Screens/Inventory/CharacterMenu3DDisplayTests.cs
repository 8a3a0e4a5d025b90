/*
 * Checks the 3D figure displays of the character menu by taking them from one
 * CharacterMenuDisplays source, giving them characters and weapons, and inspecting the resulting
 * camera passes, scene objects and ids. The constructor first puts its own lookups on a
 * CharacterController, so this class decides which ids exist and what a weapon looks like. The
 * tests then ask _source for displays and call CreateCharacter on them, some of them running
 * frames to see what is rendered. xUnit builds a new instance of the class for each test, so
 * _source and its light start afresh.
 */
using GameData;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Rendering;
using Zephyrdune.Game.Gameplay.Characters;
using Zephyrdune.Game.Screens.Inventory;
using Zephyrdune.Game.Tests.Sdk;

namespace Zephyrdune.Game.Tests.Screens.Inventory;

/// <summary>The menu's 3D displays: texture size, each camera seeing only its own model, model and weapon reuse, the light.</summary>
public sealed class CharacterMenu3DDisplayTests : EngineTest
{
    private readonly CharacterMenuDisplays _source = new();

    public CharacterMenu3DDisplayTests()
    {
        // The lookup knows ids 1 to 99 and returns null for others; the null result for character
        // 500 further down depends on that upper limit.
        var characters = new SceneObject("CharacterController").AddComponent<CharacterController>();
        // Ids without a model file: the built-in figures stand in; weapons are plain cubes.
        characters.characterLookup = id => id > 0 && id < 100 ? new CharacterData { CharacterId = id } : null;
        // The name registered here must equal the PrefabPath in weaponLookup. Every weapon id gets
        // the same cube, so the tests tell weapons apart by object identity and weaponId, not by
        // shape.
        Templates.Register("Test/Blade", () => Primitives.CreateObject(PrimitiveType.Cube, "Blade"));
        characters.weaponLookup = id => new WeaponData { WeaponId = id, PrefabPath = "Test/Blade" };
    }

    /// <summary>
    /// The result is cut, not rounded: 401 × 0.75 = 300.75 gives 300 and 601 × 0.75 = 450.75 gives
    /// 450. A side of 1 would become 0, so the lower limit of 1 applies, as it does for 0 and -5.
    /// </summary>
    [Theory]
    [InlineData(400, 600, 300, 450)]
    [InlineData(401, 601, 300, 450)]
    [InlineData(1, 1, 1, 1)]
    [InlineData(0, -5, 1, 1)]
    public void The_texture_is_three_quarters_of_the_asked_size_and_never_empty(int width, int height, int expectedWidth, int expectedHeight)
    {
        var display = _source.GetCharacterMenu3DDisplay(width, height);

        var texture = display.GetRenderTexture()!;
        Assert.Equal((expectedWidth, expectedHeight, 16), (texture.Width, texture.Height, texture.Depth));
        // The aspect must come from the reduced whole sizes: 300 / 450 is 0.6667, while the asked
        // 401 / 601 would be 0.6672 and fail at four decimals.
        Assert.Equal(expectedWidth / (float)expectedHeight, display.displayCamera!.renderCamera!.Aspect, 4);
        Assert.Same(texture.Texture, display.RenderTexture);
    }

    private static float[] XsOf(CameraPass pass)
    {
        var xs = Enumerable.Range(0, pass.ItemCount).Select(i => pass.ItemWorld(i).Translation.X).ToArray();
        // An empty pass has to fail here, because Assert.All over no items would pass without
        // checking anything.
        Assert.NotEmpty(xs);
        return xs;
    }

    [Fact]
    public void Two_displays_each_render_only_their_own_figure_and_keep_it_hidden_between_renders()
    {
        var first = _source.GetCharacterMenu3DDisplay(200, 300);
        var second = _source.GetCharacterMenu3DDisplay(200, 300);
        var a = first.CreateCharacter(1, 0, (int)GameMode.SKYVAULT)!;
        var b = second.CreateCharacter(2, 5, (int)GameMode.KESTREL)!;
        Assert.NotNull(a);
        Assert.NotNull(b);

        // The second frame shows that a root switched off after the first render is still rendered
        // the next time.
        for (int frame = 0; frame < 2; frame++)
        {
            Host.RunFrame();
            var passes = Enumerable.Range(0, FrameRendering.PassCount).Select(FrameRendering.Pass).ToArray();
            // Single throws on no match and on several, so this also checks that each display's
            // camera has exactly one pass in the frame.
            var firstPass = passes.Single(p => p.Camera == first.displayCamera!.renderCamera);
            var secondPass = passes.Single(p => p.Camera == second.displayCamera!.renderCamera);
            Assert.Same(first.GetRenderTexture(), firstPass.Target);
            Assert.Same(second.GetRenderTexture(), secondPass.Target);
            // Each pass holds its own model's items only: the displays stand 50 apart, a figure is far narrower.
            Assert.Equal(first.Transform.Position.X, XsOf(firstPass).Average(), 3f);
            // The 3f is a tolerance in world units, unlike the integer 4 in the texture test,
            // which counts decimals.
            Assert.Equal(second.Transform.Position.X, XsOf(secondPass).Average(), 3f);
            Assert.All(XsOf(firstPass), x => Assert.InRange(x, first.Transform.Position.X - 5, first.Transform.Position.X + 5));
            Assert.All(XsOf(secondPass), x => Assert.InRange(x, second.Transform.Position.X - 5, second.Transform.Position.X + 5));
            // Without different positions the two range checks above could both hold for a pass
            // that shows the wrong figure.
            Assert.NotEqual(first.Transform.Position.X, second.Transform.Position.X);
            Assert.False(first.displayRoot!.ActiveSelf);
            Assert.False(second.displayRoot!.ActiveSelf);
        }
        Assert.True(_source.IsLightOn);

        // A forced-visible display keeps its root on between renders.
        second.ForceVisible();
        Host.RunFrame();
        Assert.True(second.displayRoot!.ActiveSelf);
        Assert.False(first.displayRoot!.ActiveSelf);

        // The light belongs to the source, not to one display: it stays on while a display is left
        // and goes out with the last one.
        _source.RemoveCharacterMenu3DDisplay(first);
        Assert.True(_source.IsLightOn);
        _source.RemoveCharacterMenu3DDisplay(second);
        Assert.False(_source.IsLightOn);
        Host.RunFrame();
        Assert.True(first.IsDestroyed && second.IsDestroyed);
    }

    [Fact]
    public void The_same_character_keeps_its_model_a_new_weapon_swaps_only_the_weapon_and_weapon_0_removes_it()
    {
        var display = _source.GetCharacterMenu3DDisplay(200, 300);
        var model = display.CreateCharacter(1, 5, (int)GameMode.KESTREL);
        var blade = display.weaponObject;
        Assert.NotNull(model);
        Assert.NotNull(blade);
        Assert.Equal((1, 5), (display.characterId, display.weaponId));

        Assert.Same(model, display.CreateCharacter(1, 5, (int)GameMode.KESTREL));
        Assert.Same(blade, display.weaponObject);

        Assert.Same(model, display.CreateCharacter(1, 6, (int)GameMode.KESTREL));
        Assert.NotSame(blade, display.weaponObject);
        // No frame has run since the swap, so the old weapon must be destroyed within
        // CreateCharacter itself; the same holds for the old model below.
        Assert.True(blade!.IsDestroyed);
        Assert.Equal(6, display.weaponId);

        Assert.Same(model, display.CreateCharacter(1, 0, (int)GameMode.KESTREL));
        Assert.Null(display.weaponObject);
        Assert.Equal(0, display.weaponId);

        var other = display.CreateCharacter(2, 0, (int)GameMode.KESTREL);
        Assert.NotSame(model, other);
        Assert.True(model!.IsDestroyed);

        // An id without a record shows nothing.
        Assert.Null(display.CreateCharacter(500, 0, (int)GameMode.KESTREL));
        Assert.Null(display.characterObject);
    }

    [Fact]
    public void Switching_the_game_mode_replaces_the_dancer_once()
    {
        var display = _source.GetCharacterMenu3DDisplay(200, 300);
        var made = new List<GameMode>();
        // The factory has to be in place before the first CreateCharacter, or the first manager
        // would be missing from the list.
        display.animationManagerFactory = mode =>
        {
            made.Add(mode);
            return new CharacterMenuAnimationManager { gameMode = mode };
        };

        display.CreateCharacter(1, 0, (int)GameMode.SKYVAULT);
        display.CreateCharacter(2, 0, (int)GameMode.SKYVAULT);
        display.CreateCharacter(2, 0, (int)GameMode.KESTREL);
        display.CreateCharacter(2, 0, (int)GameMode.KESTREL);

        // Four calls make two managers: changing from character 1 to 2 keeps the SKYVAULT one, the
        // mode change makes the KESTREL one, and the repeated call makes none.
        Assert.Equal(new[] { GameMode.SKYVAULT, GameMode.KESTREL }, made);
        Assert.Same(display.activeAnimationManager, display.characterObject!.GetComponent<ModelController>()!.characterAnimationManager);
    }
}
