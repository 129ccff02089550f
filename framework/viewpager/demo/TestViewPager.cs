using System.Numerics;
using Engine;
using MapleKit;

namespace Tarn;

/// <summary>
/// The pager's demonstration: five coloured pages in a reversed vertical pager, scaled and drawn together around the
/// centre while scrolling; every page change is logged, and after 3 seconds it snaps to the fourth page by itself
/// unless the user has already turned a page or holds one.
/// </summary>
public sealed class TestViewPager : Component
{
    public const float DemoSnapDelay = 3f;

    protected override void Start()
    {
        var pager = Node.GetComponent<ViewPager>();
        if (pager == null)
        {
            MDebug.LogError("TestViewPager needs a ViewPager on its node");
            return;
        }
        pager.SetPageTransform(new ScaleTransform(pager));
        pager.SetViewPagerDirection(ViewPagerDirection.Vertical, true);
        pager.SetPageChangeAction((pos, oldPos) => MDebug.LogError("pos {0} oldPos {1}", pos, oldPos));
        pager.SetAdapter(new ColourAdapter());
        SnapLater(pager).Forget("TestViewPager");
    }

    private async Task SnapLater(ViewPager pager)
    {
        await Runtime.Require.Loop.Delay(DemoSnapDelay);
        // The demonstration's own turn is for an untouched pager: once the user has turned or holds a page, theirs stands.
        if (!pager.IsDestroyed && !pager.IsDragging && pager.CurrentPos == 0) pager.SetCurrentPos(3, true);
    }

    /// <summary>Scales a page from 0.8 (away) to 1 (centred) and draws it a third of a page towards the centre.</summary>
    private sealed class ScaleTransform(ViewPager pager) : PageTransform
    {
        public void Transform(Page page, float value, int dire)
        {
            if (page.item == null || page.index < 0) return;
            var scale = Math.Clamp(0.8f + 0.2f * Math.Abs(value), 0.8f, 1f);
            page.item.LocalScale = new Vector3(scale, scale, 1);
            var size = pager.GetItemSize().Y;
            var rest = pager.GetItemOffsetByPos(page.index);
            page.item.AnchoredPosition = new Vector2(0, rest + (1 - value) * dire * size / 3);
        }
    }

    /// <summary>Five pages of 300 × 900, one colour each, numbered.</summary>
    private sealed class ColourAdapter : ViewPagerAdapter
    {
        private static readonly Color[] Colours =
        [
            Color.FromBytes(0x3F, 0x7C, 0xD8), Color.FromBytes(0x43, 0xA0, 0x47), Color.FromBytes(0xE5, 0x39, 0x35),
            Color.FromBytes(0xC2, 0x18, 0x5B), Color.FromBytes(0xF9, 0xB9, 0x2D),
        ];

        private static readonly string[] Names = ["蓝", "绿", "红", "品红", "黄"];

        public int GetItemCount() => Colours.Length;

        public void OnBindPage(Page page)
        {
            page.item ??= CreateItem();
            page.item.Name = "hha" + page.index;
            page.item.GetComponent<Image>()!.Color = Colours[page.index];
            page.item.Find("label")!.GetComponent<Label>()!.Text = $"第 {page.index + 1} 页\n{Names[page.index]}";
        }

        private static Node CreateItem()
        {
            var item = new Node("hha");
            item.SizeDelta = new Vector2(300, 900);
            item.AddComponent<Image>();
            var label = item.CreateChild("label");
            label.Stretch();
            label.AddComponent(new Label
            {
                FontSize = 48,
                Color = Color.White,
                Alignment = HorizontalAlignment.Center,
                VerticalAlignment = VerticalAlignment.Middle,
                RaycastTarget = false,
            });
            return item;
        }
    }
}
