/*
 * Checks what the ad overlay draws by reading the engine's draw list as data. Each test builds its
 * own ServiceRig, gets a ready ad, shows it and runs at least one frame before looking for the
 * poster's items in that list. Position in the list stands for depth: a later item lies above an
 * earlier one.
 */
using TwinThrottle.Ads;
using TwinThrottle.Engine.Drawing;

namespace TwinThrottle.Tests;

public partial class AdOverlayTests
{
    private static List<string> Texts(ServiceRig rig)
    {
        var list = new List<string>();
        // The "or" joins the two kinds inside the pattern, so the null check covers both of them.
        foreach (var it in rig.Engine.Draw.Items)
            if (it.Kind is ItemKind.Text or ItemKind.Button && it.Text != null) list.Add(it.Text);
        return list;
    }

    [Fact]
    public void The_shown_ad_is_a_labelled_poster_for_the_game_with_its_close_button()
    {
        var rig = new ServiceRig();
        var ad = rig.ReadyAd();
        Assert.DoesNotContain("ADVERTISEMENT", Texts(rig));

        ad.Show();
        rig.Frames(1);

        var texts = Texts(rig);
        Assert.Contains("ADVERTISEMENT", texts);
        Assert.Contains("Twin Throttle", texts);
        Assert.Contains(rig.Engine.Draw.Items.ToArray(), it => it.Kind == ItemKind.Button && it.Text!.StartsWith("Close"));
    }

    [Fact]
    public void Before_the_close_button_the_poster_counts_down()
    {
        var rig = new ServiceRig();
        rig.Ads.CloseDelaySeconds = 3;
        var ad = rig.ReadyAd();
        ad.Show();
        rig.Frames(1);
        Assert.Contains("Close in 3", Texts(rig));
        // Counted at 60 frames a second: 61 frames in, about one of the 3 seconds has gone and the
        // label reads 2; after 181 the countdown is over.
        rig.Frames(60);
        Assert.Contains("Close in 2", Texts(rig));
        rig.Frames(120);
        Assert.DoesNotContain(Texts(rig), t => t.StartsWith("Close in"));
        Assert.True(rig.Ads.Overlay.CloseShown);
    }

    [Fact]
    public void The_overlay_is_drawn_above_the_scene()
    {
        var rig = new ServiceRig();
        rig.Engine.Scenes.Register("s", 0, s => s.Create<Painter>("painter"));
        rig.Engine.Start("s");
        var ad = rig.ReadyAd();
        ad.Show();
        rig.Frames(1);

        var items = rig.Engine.Draw.Items.ToArray();
        // Taking the painter's last rectangle and the poster's first label means no such rectangle
        // may follow the label. A rectangle that was never drawn gives -1, which fails the lower
        // bound of 0.
        int scene = Array.FindLastIndex(items, it => it.Kind == ItemKind.Rect && it.Color == Painter.Colour);
        int poster = Array.FindIndex(items, it => it.Text == "ADVERTISEMENT");
        Assert.InRange(scene, 0, poster - 1);
        Assert.Equal(ItemKind.Button, items[^1].Kind); // the close button, on top of the poster
    }

    private sealed class Painter : TwinThrottle.Engine.Objects.Component
    {
        public static readonly Rgba Colour = new(1, 2, 3);
        protected override void OnDraw(DrawList draw) => draw.Rect(new PixelRect(0, 0, 10, 10), Colour);
    }
}
