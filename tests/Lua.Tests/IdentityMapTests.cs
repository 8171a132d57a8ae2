using LuaBinding;

namespace Lua.Tests;

/// <summary>The object-to-slot map against a dictionary by reference, through growth and removals amid collisions.</summary>
public class IdentityMapTests
{
    [Theory]
    [InlineData(1, 40)]
    [InlineData(2, 700)]
    [InlineData(3, 5000)]
    public void Agrees_with_a_reference_dictionary(int seed, int objects)
    {
        var random = new Random(seed);
        var pool = Enumerable.Range(0, objects).Select(i => new object()).ToArray();
        var map = new IdentityMap();
        var model = new Dictionary<object, int>(ReferenceEqualityComparer.Instance);
        for (int step = 0; step < objects * 20; step++)
        {
            object o = pool[random.Next(pool.Length)];
            if (random.Next(3) == 0)
            {
                map.Remove(o);
                model.Remove(o);
            }
            else
            {
                map.Set(o, step);
                model[o] = step;
            }
        }
        Assert.Equal(model.Count, map.Count);
        foreach (object o in pool)
        {
            bool found = map.TryGetValue(o, out int slot);
            Assert.Equal(model.TryGetValue(o, out int expected), found);
            if (found) Assert.Equal(expected, slot);
        }
    }
}
