using Glimmerly.Engine;

namespace Glimmerly.Game.Core;

/// <summary>Small helpers shared by the whole game.</summary>
public static class tUtils
{
    private static readonly Random s_random = new();

    /// <summary>The random source of the shuffle; tests may replace it with a seeded one.</summary>
    public static Random s_shuffleRandom = s_random;

    /// <summary>A cosine ease from 0 to 1 over maxTime; −1 once the time is up (callers then use 1).</summary>
    public static float Tween(float currentTime, float maxTime)
    {
        var r = currentTime / maxTime;
        if (r < 1f) return (1f - MathF.Cos(r * MathF.PI)) * 0.5f;
        return -1f;
    }

    public static Texture? NewTexture() => NewTexture(true);

    /// <summary>A new 128 × 128 texture, bilinear and clamped, without mipmaps; loading a picture into it resizes it.</summary>
    public static Texture? NewTexture(bool bAlpha)
    {
        try
        {
            return new Texture(128, 128, bAlpha) { Mipmaps = false, Filter = FilterMode.Bilinear, Wrap = WrapMode.Clamp };
        }
        catch (Exception e)
        {
            World.Current?.Console.Log("NewTexture | Exception: " + e.Message);
            return null;
        }
    }

    /// <summary>Fills the array with each of 0 … n−1 once: random slots with linear probing.</summary>
    public static void RandomOrderList(int[] list)
    {
        var n = list.Length;
        if (n == 0) return;
        Array.Fill(list, -1);
        for (var i = 0; i < n; i++)
        {
            var k = s_shuffleRandom.Next(n);
            while (list[k] != -1) k = (k + 1) % n;
            list[k] = i;
        }
    }

    /// <summary>Marks an object and every object below it to survive scene loads.</summary>
    public static void SurviveSceneLoadsRecursive(GameObject obj)
    {
        obj.MarkSurviveSceneLoads();
        foreach (var child in obj.Transform.Children) SurviveSceneLoadsRecursive(child.GameObject);
    }
}
