/*
 * Two rules of the sprite renderer are pinned down here: whether a masked sprite shows at a given
 * world point, and the order in which renderers are drawn. Each test loads a small scene into its
 * own HeadlessHost and then queries RenderWorld directly, with no frame stepped in between.
 * HalfOpaque supplies the same sprite to the mask and to the masked renderer, so the expected
 * answers depend on which half of the mask a point falls in.
 */
namespace MissingPiece.Engine.Tests.Graphics;

using MissingPiece.Engine.Core;
using MissingPiece.Engine.Graphics;
using MissingPiece.Engine.Math;
using MissingPiece.Headless;

public class MaskRulesTests
{
    /// <summary>A 10x10 sprite (1 world unit at 10 px per unit) whose left half is opaque and right half clear.</summary>
    private static Sprite HalfOpaque()
    {
        var tex = new Texture2D(10, 10, "half");
        for (int y = 0; y < 10; y++)
            for (int x = 0; x < 10; x++)
                tex.SetPixel(x, y, x < 5 ? Color.white : Color.clear);
        // The centred pivot puts texture column x at world (x - 5) / 10 for an object at the
        // origin, so the opaque columns 0 to 4 span -0.5 to 0.
        return Sprite.Create(tex, new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f), 10f);
    }

    private static SpriteRenderer Masked(SpriteMaskInteraction interaction, int order = 0)
    {
        var r = new GameObject("Masked").AddComponent<SpriteRenderer>();
        r.sprite = HalfOpaque();
        r.maskInteraction = interaction;
        r.sortingOrder = order;
        return r;
    }

    /// <summary>
    /// At x = 0.25 the renderer's own sprite is clear, yet None expects true: the query answers for
    /// the mask rule, not for the sprite's own alpha. The 3f row lies beyond the mask sprite
    /// altogether and must count as outside.
    /// </summary>
    public static TheoryData<SpriteMaskInteraction, float, bool> Cases => new()
    {
        // the mask covers x in [-0.5, 0) (its opaque left half)
        { SpriteMaskInteraction.None, -0.25f, true },
        { SpriteMaskInteraction.None, 0.25f, true },
        { SpriteMaskInteraction.VisibleInsideMask, -0.25f, true },
        { SpriteMaskInteraction.VisibleInsideMask, 0.25f, false },
        { SpriteMaskInteraction.VisibleInsideMask, 3f, false },
        { SpriteMaskInteraction.VisibleOutsideMask, -0.25f, false },
        { SpriteMaskInteraction.VisibleOutsideMask, 0.25f, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Interaction_decides_visibility_against_the_mask_shape(SpriteMaskInteraction interaction, float x, bool visible)
    {
        using var host = new HeadlessHost();
        host.LoadScene("Masks", _ =>
        {
            var mask = new GameObject("Mask").AddComponent<SpriteMask>();
            mask.sprite = HalfOpaque();
            Masked(interaction);
        });
        var world = host.Runtime.GetSystem<RenderWorld>();
        var r = EngineObject.FindObjectOfType<SpriteRenderer>()!;

        Assert.Equal(visible, world.IsVisibleAt(r, new Vector2(x, 0f)));
    }

    [Fact]
    public void A_mask_out_of_its_custom_range_or_disabled_no_longer_reveals_inside_sprites()
    {
        using var host = new HeadlessHost();
        SpriteMask? mask = null;
        SpriteRenderer? inside = null;
        host.LoadScene("Masks", _ =>
        {
            mask = new GameObject("Mask").AddComponent<SpriteMask>();
            mask.sprite = HalfOpaque();
            inside = Masked(SpriteMaskInteraction.VisibleInsideMask, order: 5);
        });
        var world = host.Runtime.GetSystem<RenderWorld>();
        var p = new Vector2(-0.25f, 0f);
        Assert.True(world.IsVisibleAt(inside!, p));

        // The mask object stays the same throughout, so the sprite's answer can change only
        // through the range and the enabled flag.
        mask!.isCustomRangeActive = true;
        mask.backSortingOrder = 5; // range is (5, 10]: order 5 is outside it
        mask.frontSortingOrder = 10;
        Assert.False(world.IsVisibleAt(inside!, p));

        // The range is switched off first, which would make the sprite visible again as in the
        // first assertion, so the false below comes from disabling alone.
        mask.isCustomRangeActive = false;
        mask.enabled = false;
        Assert.False(world.IsVisibleAt(inside!, p));
    }

    [Fact]
    public void Draw_order_is_layer_then_order_then_enable_order()
    {
        using var host = new HeadlessHost();
        host.LoadScene("Order", _ =>
        {
            SpriteRenderer Make(string name, string layer, int order)
            {
                var r = new GameObject(name).AddComponent<SpriteRenderer>();
                r.sortingLayerName = layer;
                r.sortingOrder = order;
                return r;
            }
            // Creation order differs from the expected order. A Level sprite with order 0 must
            // still draw after Default ones with order 50, and the two equal Default sprites can
            // only be told apart by which was enabled first.
            Make("levelLow", "Level", 0);
            Make("defaultHigh", "Default", 50);
            Make("levelHigh", "Level", 3);
            Make("defaultHighLater", "Default", 50);
        });
        var names = host.Runtime.GetSystem<RenderWorld>().InDrawOrder().Select(r => r.name).ToArray();

        Assert.Equal(new[] { "defaultHigh", "defaultHighLater", "levelLow", "levelHigh" }, names);
    }
}
