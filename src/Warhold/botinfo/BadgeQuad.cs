using System.Numerics;
using Warhold.Platform;

namespace Warhold.Botinfo;

/// <summary>
/// The badge's flat card: a square in the xy plane with both faces drawn, so it reads from either half of the
/// field whatever way the troop stands. Texture v runs down the picture, as the pictures are painted top first.
/// </summary>
public static class BadgeQuad
{
    public static Mesh Get(float size)
    {
        var b = new MeshBuilder("Badge Quad");
        float h = size / 2f;
        Color c = Color.White;
        for (int face = 0; face < 2; face++)
        {
            Vector3 n = face == 0 ? -Vector3.UnitZ : Vector3.UnitZ;
            int i0 = b.AddVertex(new Vector3(-h, -h, 0f), n, new Vector2(face == 0 ? 0f : 1f, 1f), c);
            int i1 = b.AddVertex(new Vector3(h, -h, 0f), n, new Vector2(face == 0 ? 1f : 0f, 1f), c);
            int i2 = b.AddVertex(new Vector3(h, h, 0f), n, new Vector2(face == 0 ? 1f : 0f, 0f), c);
            int i3 = b.AddVertex(new Vector3(-h, h, 0f), n, new Vector2(face == 0 ? 0f : 1f, 0f), c);
            if (face == 0)
            {
                b.AddTriangle(i0, i2, i1);
                b.AddTriangle(i0, i3, i2);
            }
            else
            {
                b.AddTriangle(i0, i1, i2);
                b.AddTriangle(i0, i2, i3);
            }
        }
        return b.Build();
    }
}
