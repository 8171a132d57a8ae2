using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class DrawListBatchingTests
{
    private static readonly Texture2D Icons = new(4, 4) { Name = "icons" };
    private static readonly Texture2D Other = new(4, 4) { Name = "other" };
    private static readonly Font Face = new("face", [0]);

    private static void Quad(DrawList list, Texture texture, float x, float y, float size, string name) =>
        list.AddRect(texture, new Rect(x, y, size, size), new Rect(0, 0, 1, 1), Color.White with { R = name.Length }, null);

    private static string Describe(DrawList list) => string.Join(" ", list.Items.ToArray().Select(i =>
        i.Kind == DrawItemKind.Text ? "T:" + i.Text : "Q:" + i.Texture!.Name + "@" + i.P0.X + "," + i.P0.Y));

    [Fact]
    public void Rows_of_icon_and_label_that_do_not_overlap_come_down_to_two_batches_keeping_order_within_each()
    {
        var list = new DrawList();
        for (int row = 0; row < 100; row++)
        {
            float y = row * 40;
            Quad(list, Icons, 0, y, 32, "icon");
            list.AddText(Face, 20, "label " + row, new Vector2(40, y + 32), Color.White, null, width: 120);
        }
        Assert.Equal(200, list.CountBatches());

        list.OrderForBatching();

        Assert.Equal(2, list.CountBatches());
        Assert.Equal(200, list.Count);
        var items = list.Items.ToArray();
        Assert.All(items.Take(100), i => Assert.Equal(DrawItemKind.Quad, i.Kind));
        Assert.Equal(Enumerable.Range(0, 100).Select(r => "label " + r), items.Skip(100).Select(i => i.Text));
    }

    [Fact]
    public void A_label_between_two_icon_columns_passes_the_icon_batch_whose_span_covers_it_but_whose_items_do_not()
    {
        var list = new DrawList();
        for (int row = 0; row < 50; row++)
        {
            float y = row * 40;
            Quad(list, Icons, 0, y, 24, "left");
            list.AddText(Face, 12, "label " + row, new Vector2(40, y + 24), Color.White, null, width: 100);
            Quad(list, Icons, 200, y, 24, "right");
        }
        list.OrderForBatching();
        Assert.Equal(2, list.CountBatches());
    }

    [Fact]
    public void Labels_of_unknown_width_do_not_blur_the_grid_for_everything_else()
    {
        var list = new DrawList();
        list.AddRect(null, new Rect(0, 0, 320, 240), new Rect(0, 0, 1, 1), Color.Black, null);
        for (int row = 0; row < 8; row++)
        {
            Quad(list, Icons, 8, 8 + row * 28, 20, "icon");
            list.AddText(Face, 18, "Row " + row, new Vector2(36, 30 + row * 28), Color.White, null);
        }
        Quad(list, Icons, 0, 0, 120, "overlay");   // over the first icon and label: stays on top
        list.OrderForBatching();
        Assert.Equal(4, list.CountBatches());      // background, icons, labels, overlay
        Assert.Equal(120, list[list.Count - 1].P2.X);
    }

    [Fact]
    public void Items_that_overlap_an_item_of_another_batch_keep_their_place()
    {
        var list = new DrawList();
        Quad(list, Icons, 0, 0, 10, "a");      // bottom
        Quad(list, Other, 5, 5, 10, "b");      // over a
        Quad(list, Icons, 8, 8, 10, "c");      // over b: may not join a's batch
        Quad(list, Icons, 100, 100, 10, "d");  // apart from all: joins c
        list.OrderForBatching();
        Assert.Equal("Q:icons@0,0 Q:other@5,5 Q:icons@8,8 Q:icons@100,100", Describe(list));
        Assert.Equal(3, list.CountBatches());
    }

    [Theory]
    [InlineData(0f, "T:a Q:other@300,85 T:wide")]     // unknown width: it may cover the quad, so it stays after it
    [InlineData(50f, "T:a T:wide Q:other@300,85")]    // known to end before the quad: it joins the first label
    public void A_label_moves_back_only_when_it_is_known_not_to_cover_what_it_passes(float width, string expected)
    {
        var list = new DrawList();
        list.AddText(Face, 20, "a", new Vector2(0, 300), Color.White, null, width: 10);
        Quad(list, Other, 300, 85, 10, "x");
        list.AddText(Face, 20, "wide", new Vector2(0, 100), Color.White, null, width);
        list.OrderForBatching();
        Assert.Equal(expected, Describe(list));
    }

    [Fact]
    public void Different_clips_are_different_batches_but_clipped_away_items_overlap_nothing()
    {
        var list = new DrawList();
        var clip = new Rect(0, 0, 50, 50);
        list.AddRect(Icons, new Rect(0, 0, 10, 10), new Rect(0, 0, 1, 1), Color.White, clip);
        list.AddRect(Other, new Rect(0, 0, 10, 10), new Rect(0, 0, 1, 1), Color.White, null);
        list.AddRect(Icons, new Rect(0, 0, 10, 10), new Rect(0, 0, 1, 1), Color.White, null);
        list.OrderForBatching();
        Assert.Equal(3, list.CountBatches());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Reordering_never_swaps_two_overlapping_items_of_different_batches(int seed)
    {
        var random = new Random(seed);
        Texture2D[] textures = [Icons, Other, new Texture2D(1, 1) { Name = "third" }];
        var list = new DrawList();
        for (int i = 0; i < 400; i++)
        {
            var rect = new Rect(random.Next(0, 600), random.Next(0, 400), random.Next(1, 80), random.Next(1, 80));
            // The colour's red channel carries the original index.
            list.AddRect(textures[random.Next(textures.Length)], rect, new Rect(0, 0, 1, 1), new Color(i, 0, 0, 1), null);
        }
        DrawItem[] before = list.Items.ToArray();
        list.OrderForBatching();
        DrawItem[] after = list.Items.ToArray();

        Assert.Equal(before.Length, after.Length);
        int[] position = new int[before.Length];
        for (int p = 0; p < after.Length; p++) position[(int)after[p].Color.R] = p;
        Assert.Equal(before.Length, position.Distinct().Count());
        for (int i = 0; i < before.Length; i++)
            for (int j = i + 1; j < before.Length; j++)
            {
                bool sameTexture = ReferenceEquals(before[i].Texture, before[j].Texture);
                Rect a = Rect.FromMinMax(before[i].P0, before[i].P2), b = Rect.FromMinMax(before[j].P0, before[j].P2);
                if ((sameTexture || a.Overlaps(b)) && position[i] > position[j])
                    Assert.Fail("items " + i + " and " + j + " changed order");
            }
        Assert.True(list.CountBatches() < 400);
    }
}
