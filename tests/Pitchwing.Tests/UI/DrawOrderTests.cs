using Pitchwing.Desktop.UI;

namespace Pitchwing.Tests.UI;

public sealed class DrawOrderTests
{
    /// <summary>A draw: texture ('p' after it for the premultiplied blend) and its box.</summary>
    public readonly record struct D(uint Texture, bool Premultiplied, float X0, float Y0, float X1, float Y1);

    private static D At(uint texture, float x, float y, float size = 10f, bool premultiplied = false) => new(texture, premultiplied, x, y, x + size, y + size);

    private static DrawOrder Arrange(D[] draws)
    {
        var order = new DrawOrder();
        foreach (var d in draws) order.Add(d.Texture, d.Premultiplied, d.X0, d.Y0, d.X1, d.Y1);
        order.Arrange();
        return order;
    }

    /// <summary>The runs as "texture: items" with a 'p' on premultiplied runs, e.g. "1: 0 2 | 2: 1".</summary>
    private static string Runs(DrawOrder order)
    {
        var runs = new List<string>();
        for (int r = 0; r < order.RunCount; r++)
        {
            var items = new List<int>();
            for (int p = order.RunStart(r); p < order.RunStart(r + 1); p++) items.Add(order.Item(p));
            runs.Add($"{order.RunTexture(r)}{(order.RunPremultiplied(r) ? "p" : "")}: {string.Join(' ', items)}");
        }

        return string.Join(" | ", runs);
    }

    public static TheoryData<string, D[], string> Cases => new()
    {
        // Panels and labels apart from each other: the panels' texture is drawn once, then the labels'.
        { "apart", [At(1, 0, 0), At(2, 0, 20), At(1, 20, 0), At(2, 20, 20)], "1: 0 2 | 2: 1 3" },
        // A label on its panel, the next panel over the label: nothing may move.
        { "stacked", [At(1, 0, 0), At(2, 5, 5), At(1, 8, 8)], "1: 0 | 2: 1 | 1: 2" },
        // Over the first draw only, it joins a later run of its texture.
        { "joins a later run", [At(1, 0, 0), At(2, 50, 50), At(2, 5, 5)], "1: 0 | 2: 1 2" },
        // The same texture over itself keeps its order inside the run.
        { "same texture over itself", [At(1, 0, 0), At(1, 5, 5), At(1, 7, 7)], "1: 0 1 2" },
        // Edges that only touch share no pixel.
        { "touching", [At(1, 0, 0), At(2, 10, 0), At(1, 20, 0)], "1: 0 2 | 2: 1" },
        // Pictures apart from each other go together, so the blend changes once.
        { "pictures together", [At(1, 0, 0), At(5, 0, 20, premultiplied: true), At(2, 20, 0), At(6, 20, 20, premultiplied: true)], "1: 0 | 2: 2 | 5p: 1 | 6p: 3" },
        // The same texture in the other blend is another run.
        { "blend splits", [At(1, 0, 0), At(1, 20, 0, premultiplied: true)], "1: 0 | 1p: 1" },
        { "one", [At(3, 0, 0)], "3: 0" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void GroupsDrawsThatDoNotOverlap(string name, D[] draws, string expected)
    {
        Assert.True(expected == Runs(Arrange(draws)), $"{name}: {Runs(Arrange(draws))}");
    }

    [Fact]
    public void OverlappingDrawsKeepTheirOrderAndEveryDrawIsMadeOnce()
    {
        var random = new Random(11);
        var order = new DrawOrder();
        for (int round = 0; round < 300; round++)
        {
            int n = random.Next(1, 60);
            var draws = new D[n];
            for (int i = 0; i < n; i++)
            {
                float x = random.Next(0, 200), y = random.Next(0, 200);
                draws[i] = new D((uint)random.Next(1, 5), random.Next(4) == 0, x, y, x + random.Next(1, 60), y + random.Next(1, 60));
            }

            // Reused, as the painter reuses it every frame.
            order.Clear();
            foreach (var d in draws) order.Add(d.Texture, d.Premultiplied, d.X0, d.Y0, d.X1, d.Y1);
            order.Arrange();

            var position = new int[n];
            Array.Fill(position, -1);
            for (int r = 0; r < order.RunCount; r++)
            {
                for (int p = order.RunStart(r); p < order.RunStart(r + 1); p++)
                {
                    int item = order.Item(p);
                    Assert.Equal(-1, position[item]);
                    position[item] = p;
                    Assert.Equal(draws[item].Texture, order.RunTexture(r));
                    Assert.Equal(draws[item].Premultiplied, order.RunPremultiplied(r));
                }
            }

            Assert.Equal(n, order.RunStart(order.RunCount));
            for (int i = 0; i < n; i++)
            {
                for (int j = i + 1; j < n; j++)
                {
                    var a = draws[i];
                    var b = draws[j];
                    bool overlap = a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1;
                    if (overlap) Assert.True(position[i] < position[j], $"round {round}: draw {i} must come before {j}");
                }
            }
        }
    }
}
