using System.Numerics;
using Brimvale.Boot;
using Brimvale.Engine;

namespace Brimvale.Animations;

/// <summary>
/// Packs sprites that each have a texture of their own into one large texture at run time and hands
/// out sprites on it, by name. Sides grow from 1024 up to 8192 until every sprite has a place;
/// textures of 1024 pixels or more on a side stay out.
/// </summary>
public sealed class DynamicAtlasManager : SingletonMono<DynamicAtlasManager>
{
    public Dictionary<string, DAtlas?> mDAltasDic = [];
    public List<string> mDAltasNameList = [];
    public Dictionary<string, Sprite> mSprites = [];
    public Dictionary<string, Texture2D> mPrimaryTexture2Ds = [];
    public int mDAltasIndex;
    public const int padding = 0;
    public readonly int[] textureSize = [1024, 2048, 4096, 8192];
    public Vector2 defaultPivot = new(0.5f, 0.5f);

    /// <summary>Packs the sprites into a new atlas and returns its name.</summary>
    public string CreateDAlatas(List<Sprite?> spList)
    {
        MaxRectsPacker? packer = new();
        ProcessPaker(ref packer, spList, out List<Texture2D> texList, out int indexW, out int indexH);
        string name = GetDAltasName();
        Texture2D texture = CreateTexture(packer!, spList, texList, name, indexW, indexH);
        mDAltasDic[name] = new DAtlas(packer, texture);
        mDAltasNameList.Add(name);
        return name;
    }

    /// <summary>
    /// Packs the list again with the atlas's packer; when that needs another size the atlas is rebuilt
    /// at it (and every handed-out atlas sprite of every atlas is forgotten). An unknown name is an error.
    /// </summary>
    public bool CheckExpendDAltas(string altasName, List<Sprite?> spList)
    {
        DAtlas? atlas = mDAltasDic.TryGetValue(altasName, out DAtlas? found)
            ? found
            : throw new KeyNotFoundException($"There is no dynamic atlas named '{altasName}'.");
        if (atlas is null)
        {
            return false;
        }
        ProcessPaker(ref atlas.packer, spList, out List<Texture2D> texList, out int indexW, out int indexH);
        if (textureSize[indexW] == atlas.GetTexWidth() && textureSize[indexH] == atlas.GetTexHeight())
        {
            return false;
        }
        mSprites.Clear();
        atlas.DestoryTexture();
        atlas.ResetTex2D(CreateTexture(atlas.packer!, spList, texList, altasName, indexW, indexH));
        return true;
    }

    public Sprite? GetSprite(string spriteName) => mSprites.TryGetValue(spriteName, out Sprite? sprite) ? sprite : null;

    /// <summary>Destroys every atlas texture; the handed-out sprites and the recorded own textures stay.</summary>
    public void ClearAllDAltas()
    {
        foreach (DAtlas? atlas in mDAltasDic.Values)
        {
            atlas?.Clear();
        }
        mDAltasDic.Clear();
        mDAltasIndex = 0;
    }

    public string GetDAltasName()
    {
        mDAltasIndex++;
        return "daltas" + mDAltasIndex;
    }

    /// <summary>Drops missing sprites and every sprite whose name came earlier in the list, in place.</summary>
    public void RemoveDuplicateSpriteList(List<Sprite?> spList)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        spList.RemoveAll(sprite => !sprite || !seen.Add(sprite!.name));
    }

    /// <summary>The texture to pack for each sprite: its own texture recorded before it was packed, else its texture.</summary>
    public List<Texture2D> GetTextureList(List<Sprite?> spList) =>
        spList.Select(sprite => mPrimaryTexture2Ds.TryGetValue(sprite!.name, out Texture2D? own) ? own : sprite.texture).ToList();

    /// <summary>A rectangle per texture below 1024 on both sides, with the index of its sprite as id.</summary>
    public List<PackedRect> GetRectList(List<Texture2D> texList)
    {
        var rects = new List<PackedRect>();
        for (int i = 0; i < texList.Count; i++)
        {
            Texture2D texture = texList[i];
            if (texture.width < textureSize[0] && texture.height < textureSize[0])
            {
                rects.Add(new PackedRect(0, 0, texture.width, texture.height, i));
            }
        }
        return rects;
    }

    /// <summary>Chooses the atlas size and packs the list there, growing until every rectangle has a place or 8192 is reached.</summary>
    public void ProcessPaker(ref MaxRectsPacker? packer, List<Sprite?> spList, out List<Texture2D> texList, out int indexW, out int indexH)
    {
        texList = [];
        indexW = 0;
        indexH = 0;
        RemoveDuplicateSpriteList(spList);
        if (spList.Count == 0)
        {
            EmptyPacker(ref packer);
            return;
        }
        texList = GetTextureList(spList);
        List<PackedRect> rects = GetRectList(texList);
        if (rects.Count == 0)
        {
            EmptyPacker(ref packer);
            return;
        }
        float sumW = 0f, sumH = 0f;
        foreach (PackedRect r in rects)
        {
            sumW += r.width;
            sumH += r.height;
        }
        float s = MathF.Sqrt(sumW * sumH / rects.Count);
        if (s >= textureSize[0])
        {
            int i = 0;
            while (i < textureSize.Length - 1 && !(textureSize[i] <= s && s < textureSize[i + 1]))
            {
                i++;
            }
            indexW = indexH = i < textureSize.Length - 1 ? i : textureSize.Length - 2;
        }
        packer ??= new MaxRectsPacker();
        do
        {
            if (indexW >= textureSize.Length - 1 && indexH >= textureSize.Length - 1)
            {
                break;
            }
            packer.Reset(textureSize[indexW], textureSize[indexH], padding);
            foreach (PackedRect r in rects)
            {
                packer.Insert(r.width, r.height, r.id);
            }
            packer.Pack(true);
            if (packer.placedCount < rects.Count)
            {
                if (indexW == indexH)
                {
                    indexW = indexH + 1;
                }
                else
                {
                    indexH += 1;
                }
            }
            Debug.Log("TTT W = " + textureSize[indexW] + "|H = " + textureSize[indexH]);
        }
        while (packer.placedCount < rects.Count);
    }

    /// <summary>Draws the placed textures into a new atlas texture and makes a sprite on it for each.</summary>
    public Texture2D CreateTexture(MaxRectsPacker packer, List<Sprite?> spList, List<Texture2D> texList, string altasName, int indexW, int indexH)
    {
        int width = textureSize[indexW], height = textureSize[indexH];
        var atlas = new Texture2D(width, height, TextureFormat.ARGB32, false) { name = altasName };
        var places = new List<(int Id, DTexture Place)>();
        Span<Color32> target = atlas.pixelData;
        foreach (PackedRect rect in packer.placed)
        {
            Texture2D source = texList[rect.id];
            Span<Color32> pixels = source.pixelData;
            for (int row = 0; row < rect.height; row++)
            {
                pixels.Slice(row * source.width, rect.width).CopyTo(target.Slice((rect.y + row) * width + rect.x, rect.width));
            }
            places.Add((rect.id, new DTexture { x = rect.x, y = rect.y, width = rect.width, height = rect.height }));
        }
        atlas.Apply();
        foreach ((int id, DTexture place) in places)
        {
            Sprite source = spList[id]!;
            mPrimaryTexture2Ds.TryAdd(source.name, source.texture);
            Sprite sprite = Sprite.Create(atlas, new Rect(place.x, place.y, place.width, place.height), defaultPivot, 100f);
            sprite.name = source.name;
            mSprites.Add(source.name, sprite);
        }
        return atlas;
    }

    /// <summary>
    /// With nothing to pack the packer is emptied, so a texture built next holds no places left from
    /// an earlier list (their ids would point into this one).
    /// </summary>
    private void EmptyPacker(ref MaxRectsPacker? packer) => packer?.Reset(textureSize[0], textureSize[0], padding);
}
