using System.Numerics;

namespace Engine.Desktop.Tests;

public sealed class BatchOrdererTests
{
    private static readonly Rect FullUv = new(0, 0, 1, 1);
    private static readonly Texture2D Atlas = Texture2D.Solid(2, 2, Color.White, "atlas");
    private static readonly Texture2D Other = Texture2D.Solid(2, 2, Color.White, "other");
    private static readonly object FontKey = new();

    private static BatchKey KeyOf(DrawItem item) => new(item.Kind == DrawItemKind.Quad ? item.Texture! : FontKey, true, item.HasClip, item.Clip);

    private static DrawList Order(DrawList input, out int batches)
    {
        var orderer = new BatchOrderer();
        var output = new DrawList();
        orderer.Order(input, output, KeyOf, FixedTextMeasurer.Instance);
        batches = orderer.BatchCount;
        return output;
    }

    [Fact]
    public void Rows_of_icons_and_labels_take_one_batch_each()
    {
        var list = new DrawList();
        for (int row = 0; row < 50; row++)
        {
            list.AddRect(Atlas, new Rect(10, row * 30, 24, 24), FullUv, Color.White, null);
            list.AddText(null, 16, "Item " + row, new Vector2(40, row * 30 + 24), Color.White, null);
        }
        DrawList ordered = Order(list, out int batches);
        Assert.Equal(2, batches);
        Assert.Equal(100, ordered.Count);
        Assert.All(ordered.Items[..50].ToArray(), i => Assert.Equal(DrawItemKind.Quad, i.Kind));
        Assert.Equal("Item 0", ordered[50].Text);
        Assert.Equal("Item 49", ordered[99].Text);
    }

    [Fact]
    public void An_item_never_moves_before_one_it_overlaps()
    {
        var list = new DrawList();
        list.AddRect(Atlas, new Rect(0, 0, 1000, 1000), FullUv, Color.White, null);   // background
        list.AddRect(Other, new Rect(10, 10, 20, 20), FullUv, Color.White, null);     // icon on it
        list.AddRect(Atlas, new Rect(15, 15, 5, 5), FullUv, Color.White, null);       // badge over the icon
        list.AddRect(Atlas, new Rect(500, 500, 5, 5), FullUv, Color.White, null);     // on the background only
        DrawList ordered = Order(list, out int batches);
        Assert.Equal(3, batches);
        Assert.Equal([new Rect(0, 0, 1000, 1000), new Rect(500, 500, 5, 5), new Rect(10, 10, 20, 20), new Rect(15, 15, 5, 5)],
            ordered.Items.ToArray().Select(i => Rect.FromMinMax(i.P0, i.P2)));
    }

    [Fact]
    public void Items_with_different_clips_do_not_share_a_batch()
    {
        var list = new DrawList();
        list.AddRect(Atlas, new Rect(0, 0, 10, 10), FullUv, Color.White, new Rect(0, 0, 50, 50));
        list.AddRect(Atlas, new Rect(100, 0, 10, 10), FullUv, Color.White, new Rect(100, 0, 50, 50));
        list.AddRect(Atlas, new Rect(200, 0, 10, 10), FullUv, Color.White, new Rect(0, 0, 50, 50));
        Order(list, out int batches);
        Assert.Equal(2, batches);
    }

    [Fact]
    public void Random_scenes_keep_the_order_of_every_overlapping_pair()
    {
        var random = new Random(1234);
        for (int round = 0; round < 30; round++)
        {
            var list = new DrawList();
            int n = random.Next(3, 300);
            for (int i = 0; i < n; i++)
            {
                var r = new Rect(random.Next(0, 800), random.Next(0, 600), random.Next(1, 200), random.Next(1, 200));
                if (random.Next(4) == 0) list.AddText(null, random.Next(8, 40), "label " + i, new Vector2(r.X, r.YMax), Color.White, null);
                else list.AddRect(random.Next(2) == 0 ? Atlas : Other, r, FullUv, new Color(i, 0, 0), null);
            }
            DrawList ordered = Order(list, out int batches);
            Assert.Equal(n, ordered.Count);
            Assert.InRange(batches, 1, list.CountBatches());
            var position = new Dictionary<int, int>();
            for (int k = 0; k < n; k++) position[Identity(ordered[k])] = k;
            Assert.Equal(n, position.Count);
            for (int i = 0; i < n; i++)
                for (int j = i + 1; j < n; j++)
                    if (Bounds(list[i]).Overlaps(Bounds(list[j])))
                        Assert.True(position[Identity(list[i])] < position[Identity(list[j])], $"round {round}: item {j} moved before {i}");
        }
    }

    private static int Identity(in DrawItem item) => item.Kind == DrawItemKind.Text ? int.Parse(item.Text!.AsSpan(6)) : (int)item.Color.R;

    private static Rect Bounds(in DrawItem item) => item.Kind == DrawItemKind.Quad
        ? Rect.FromMinMax(item.P0, item.P2)
        : new Rect(item.Position.X, item.Position.Y - item.FontSize * 1.2f, FixedTextMeasurer.Instance.MeasureWidth(null, item.FontSize, item.Text), item.FontSize * 1.2f);
}
