using System.Numerics;
using Roadwise.Engine.Core;
using Roadwise.Engine.Rendering;

namespace Roadwise.Game.World.Maps;

/// <summary>
/// What frames a lot beyond its driving area: fences, grandstands, lighting masts and the towers of a distant
/// skyline. All of it is plain vertex-coloured geometry in one material, merged per region like the rest of
/// the map, so a whole ring of it costs a handful of draws.
/// </summary>
internal sealed class SceneryBuilder(MapContext map)
{
    private static readonly Mesh UnitBox = MapContext.UnitBox;
    private readonly MapGeometry geo = map.Geo;

    private void Box(Vector3 foot, Quaternion rot, Vector3 size, Color32 tint)
        => geo.Add(MapMaterials.Scenery, UnitBox, foot, rot, tint, false, size);

    /// <summary>
    /// A fence along its facing (size: -, height, length): a post every 6 m from its start (the next length
    /// brings the post at its end), two rails and a windscreen at the foot.
    /// </summary>
    public void Fence(Vector3 p, Quaternion rot, Vector3 size)
    {
        float length = size.Z, height = size.Y;
        var post = new Color32(96, 104, 100);
        var screen = new Color32(38, 92, 70);
        var along = Vector3.Transform(Vector3.UnitZ, rot);
        int posts = Math.Max(1, (int)MathF.Round(length / 6f));
        for (int i = 0; i < posts; i++)
            Box(p + along * (-length * 0.5f + i * length / posts), rot, new Vector3(0.14f, height, 0.14f), post);
        Box(p + new Vector3(0, height - 0.08f, 0), rot, new Vector3(0.06f, 0.08f, length), post);
        Box(p + new Vector3(0, height * 0.55f, 0), rot, new Vector3(0.05f, 0.06f, length), post);
        Box(p, rot, new Vector3(0.04f, height * 0.45f, length), screen);
        map.AddSolid("Fence", "Untagged", p + new Vector3(0, height * 0.5f, 0), new Vector3(0.2f, height, length), rot);
    }

    /// <summary>
    /// A grandstand whose seats look along its facing (size: width, height, depth): tiers of seats rising away
    /// from the front, a back wall and a roof on posts.
    /// </summary>
    public void Stand(Vector3 p, Quaternion rot, Vector3 size)
    {
        const int tiers = 6;
        float width = size.X, height = size.Y, depth = size.Z;
        var concrete = new Color32(196, 196, 190);
        Color32[] seats = [new(200, 60, 52), new(232, 232, 228), new(44, 96, 170)];
        float step = depth / tiers, rise = height * 0.6f / tiers;
        Vector3 Local(float x, float y, float z) => p + Vector3.Transform(new Vector3(x, y, z), rot);
        for (int i = 0; i < tiers; i++)
        {
            // Tier i stands further back (-z) and higher; a seat row sits on its front edge.
            float z = depth * 0.5f - (i + 0.5f) * step;
            float top = (i + 1) * rise;
            Box(Local(0, 0, z), rot, new Vector3(width, top, step), concrete);
            Box(Local(0, top, z + step * 0.25f), rot, new Vector3(width - 0.6f, 0.35f, step * 0.35f), seats[i % seats.Length]);
        }
        Box(Local(0, 0, -depth * 0.5f - 0.2f), rot, new Vector3(width, height, 0.4f), concrete);
        var steel = new Color32(80, 86, 92);
        for (int k = 0; k <= 4; k++)
        {
            float x = -width * 0.5f + 0.4f + k * (width - 0.8f) / 4f;
            Box(Local(x, 0, depth * 0.5f - 0.4f), rot, new Vector3(0.3f, height, 0.3f), steel);
        }
        Box(Local(0, height, 0), rot, new Vector3(width + 1f, 0.35f, depth + 1.2f), new Color32(226, 228, 232));
        map.AddSolid("Stand", "Untagged", Local(0, height * 0.5f, 0), new Vector3(width, height, depth), rot);
    }

    /// <summary>A floodlight mast of the given height with a bank of lamps facing along its facing.</summary>
    public void Mast(Vector3 p, Quaternion rot, float height)
    {
        var steel = new Color32(120, 126, 132);
        Box(p, rot, new Vector3(0.7f, 1f, 0.7f), new Color32(170, 170, 166));
        Box(p, rot, new Vector3(0.4f, height, 0.4f), steel);
        var head = p + new Vector3(0, height, 0);
        Box(head, rot, new Vector3(4.2f, 2.4f, 0.3f), steel);
        var lamp = new Color32(255, 250, 226);
        for (int row = 0; row < 2; row++)
        {
            for (int col = 0; col < 4; col++)
                Box(head + Vector3.Transform(new Vector3(-1.5f + col, 0.25f + row * 1.1f, 0.2f), rot), rot, new Vector3(0.8f, 0.8f, 0.12f), lamp);
        }
        map.AddSolid("Mast", "Untagged", p + new Vector3(0, height * 0.5f, 0), new Vector3(0.7f, height, 0.7f), rot);
    }

    /// <summary>A tower of the far skyline: a plain block with a lighter top band; nothing drives that far.</summary>
    public void Tower(Vector3 p, Quaternion rot, Vector3 size, Color32 tint)
    {
        var (shade, scale) = MapLighting.Skyline(map.Def.Name);
        size *= scale;
        tint = new Color32((byte)(tint.R * shade.X), (byte)(tint.G * shade.Y), (byte)(tint.B * shade.Z), tint.A);
        Box(p, rot, size, tint);
        var band = new Color32((byte)Math.Min(255, tint.R + 24), (byte)Math.Min(255, tint.G + 24), (byte)Math.Min(255, tint.B + 24));
        Box(p + new Vector3(0, size.Y, 0), rot, new Vector3(size.X * 0.7f, size.Y * 0.06f + 1f, size.Z * 0.7f), band);
    }
}
