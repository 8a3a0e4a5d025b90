/*
 * Covers three small UI pieces: a sprite lookup keyed by path and name, a component that shows or
 * hides its object by platform, and one that sizes a text's rectangle to its content. The sprite
 * map is tested as a plain object. The other two are attached to canvas objects and need a frame
 * to run before their effect is checked.
 */
using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.UI;
using Zephyrdune.Engine.UI.Text;
using Zephyrdune.Game.UI.Layout;

namespace Zephyrdune.Game.Tests.UI;

public sealed class LayoutAssetTests : CanvasTestBase
{
    /// <summary>
    /// The type is written with its namespace because the plain name would refer to this method
    /// here.
    /// </summary>
    private static Sprite Sprite(string name) => Engine.UI.Sprite.FromColor(name, Color.White);

    [Fact]
    public void A_sprite_map_keys_sprites_by_its_path_and_name_and_a_later_duplicate_wins()
    {
        var en = Sprite("EN");
        var fr = Sprite("FR");
        var en2 = Sprite("EN");
        var map = new SpriteMap { path = "flags", sprites = [en, fr, en2] };

        Assert.Same(en2, map.GetSprite("flags/EN"));
        Assert.Same(fr, map.GetSprite("flags/FR"));
        Assert.Null(map.GetSprite("EN"));
        Assert.Null(map.GetSprite(""));
        // An index reads the sprite array, where all three remain, while the map holds two entries
        // because "flags/EN" occurs twice.
        Assert.Same(fr, map.GetSprite(1));
        Assert.Equal(2, map.GetMap().Count);
        Assert.Contains(map.GetRandomSprite(), map.sprites);

        var plain = new SpriteMap { sprites = [en] };
        Assert.Same(en, plain.GetSprite("EN"));
    }

    [Theory]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, false, true)]
    public void A_platform_toggle_shows_its_object_on_android_only_when_chosen_for_it(bool android, bool desktop, bool ios, bool shown)
    {
        var o = Ui("badge");
        o.AddComponent(new PlatformToggle { activeOnAndroid = android, activeOnDesktop = desktop, activeOniOS = ios });

        Host.RunFrame();

        Assert.Equal(shown, o.ActiveSelf);
    }

    private (Label Label, TextSizer Sizer, RectTransform Rect) Sized(string text, TextSizer.Mode axes)
    {
        var o = Ui("text");
        // A known starting size, so that an axis the sizer leaves alone can be recognised
        // afterwards.
        Rect(o).SizeDelta = new Vector2(50, 20);
        var label = o.AddComponent<Label>();
        label.Text = text;
        var sizer = o.AddComponent(new TextSizer { ControlAxes = axes });
        return (label, sizer, Rect(o));
    }

    [Fact]
    public void A_text_sizer_fits_the_width_only_when_told_and_leaves_the_height()
    {
        var (label, _, rt) = Sized("Hello world", TextSizer.Mode.Horizontal);

        Host.RunFrame();

        Assert.Equal(label.GetPreferredValues(1000, 20).X, rt.Size.X, 0.01f);
        Assert.Equal(20, rt.Size.Y);
    }

    [Fact]
    public void A_text_sizer_stops_growing_at_the_default_largest_width_and_follows_text_changes()
    {
        var (label, sizer, rt) = Sized("short", TextSizer.Mode.Both);
        var other = Ui("background");
        sizer.otherRect = Rect(other);
        sizer.otherRectOffset = new Vector2(20, 10);
        Host.RunFrame();
        var shortWidth = rt.Size.X;
        Assert.True(shortWidth < 1000);
        Assert.Equal(shortWidth + 20, Rect(other).Size.X, 0.01f);
        Assert.Equal(rt.Size.Y + 10, Rect(other).Size.Y, 0.01f);

        // This makes 4000 characters, far wider than 1000 units. The text has to wrap, which
        // leaves the width a little under the limit and makes the height grow.
        label.Text = string.Concat(Enumerable.Repeat("a long line of text ", 200));
        Host.RunFrame();

        Assert.InRange(rt.Size.X, 900, 1000);
        Assert.True(rt.Size.Y > 20);
    }

    [Fact]
    public void A_text_sizer_with_limits_the_wrong_way_round_does_not_throw()
    {
        var (_, sizer, rt) = Sized("text", TextSizer.Mode.Both);
        // Math.Clamp throws when the minimum exceeds the maximum. Here the minimum wins, giving
        // 300 by 300.
        sizer.MinSize = new Vector2(300, 300);
        sizer.MaxSize = new Vector2(100, 100);
        sizer.Refresh();

        Host.RunFrame();

        Assert.Equal(new Vector2(300, 300), rt.Size);
    }
}
