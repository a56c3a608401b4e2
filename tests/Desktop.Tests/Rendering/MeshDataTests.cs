/*
 * Checks the geometry that MeshData builds and transforms. A mesh is a plain triangle list: three
 * consecutive positions make one triangle, and each position has a normal at the same index. Basic
 * shapes are measured by enclosed volume, while Append, Facing and ToIndexedArrays are compared
 * corner by corner with values worked out here.
 */
using System.Numerics;
using Cellblock.Desktop.Rendering;

namespace Cellblock.Desktop.Tests.Rendering;

public sealed class MeshDataTests
{
    /// <summary>
    /// Expected volumes for shapes one unit across and one unit high: a sphere of diameter 1 has
    /// π/6 ≈ 0.524, the cylinder π/4 ≈ 0.785 and the cone a third of that.
    /// </summary>
    public static TheoryData<string, float> ClosedShapes => new()
    {
        { "cube", 1f },
        { "sphere", MathF.PI / 6f },
        { "cylinder", MathF.PI / 4f },
        { "cone", MathF.PI / 12f },
        { "coarse sphere", MathF.PI / 6f },
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void Unit_shapes_are_closed_face_outward_and_have_their_size(string name, float volume)
    {
        var mesh = Shape(name);

        // Summed over a closed surface wound counter-clockwise from outside, the signed volume is the enclosed one;
        // an inward face subtracts twice its share and a hole loses its share.
        var signed = 0f;
        for (var i = 0; i < mesh.VertexCount; i += 3)
        {
            // Signed volume of the tetrahedron that the triangle forms with the origin.
            signed += Vector3.Dot(mesh.Positions[i], Vector3.Cross(mesh.Positions[i + 1], mesh.Positions[i + 2])) / 6f;
        }

        // Flat facets cut inside the true curve, so fewer segments lose more volume and need a
        // wider tolerance.
        var tolerance = name.StartsWith("coarse", StringComparison.Ordinal) ? 0.12f : 0.05f;
        Assert.InRange(signed, volume * (1 - tolerance), volume * (1 + tolerance));
        Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
    }

    [Fact]
    public void Indexed_arrays_give_back_the_same_triangles_over_fewer_vertices()
    {
        var mesh = MeshData.Sphere(16, 24);

        var (positions, normals, indices) = mesh.ToIndexedArrays();

        Assert.NotNull(indices);
        Assert.Equal(mesh.VertexCount, indices.Length);
        // The arrays hold three floats per vertex, hence the division; fewer than a third of the
        // listed corners may remain as separate vertices.
        Assert.True(positions.Length / 3 < mesh.VertexCount / 3, "a smooth sphere shares most of its vertices");
        for (var i = 0; i < indices.Length; i++)
        {
            // Index i must lead back to corner i, so the order of the triangles is kept as well as
            // their shape.
            var k = indices[i] * 3;
            Assert.Equal(mesh.Positions[i], new Vector3(positions[k], positions[k + 1], positions[k + 2]));
            Assert.Equal(mesh.Normals[i], new Vector3(normals[k], normals[k + 1], normals[k + 2]));
        }
    }

    [Fact]
    public void Appending_moves_points_and_turns_normals_with_the_transform()
    {
        var merged = new MeshData();
        // Row vectors apply the factors from left to right: the cube is stretched to 2 along x,
        // the quarter turn lays that length along z, and the move centres it on x = 10. That gives
        // x from 9.5 to 10.5 and a z extent of 2.
        var transform = Matrix4x4.CreateScale(2, 1, 1) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);

        merged.Append(MeshData.Cube(), transform);

        var xs = merged.Positions.Select(p => p.X).ToArray();
        Assert.Equal(9.5f, xs.Min(), 3);
        Assert.Equal(10.5f, xs.Max(), 3);
        var zs = merged.Positions.Select(p => p.Z).ToArray();
        Assert.Equal(2f, zs.Max() - zs.Min(), 3);
        // The uneven scale changes the length of normals, so Append has to bring them back to unit
        // length.
        Assert.All(merged.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
    }

    [Fact]
    public void A_merged_mesh_appended_again_keeps_what_it_held_then_moved_by_both_transforms()
    {
        var cube = MeshData.Cube();
        var sphere = MeshData.Sphere(4, 6);
        var inner = Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(1, 0, 0);
        var outer = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 5, 0);
        var merged = new MeshData();
        merged.Append(cube, inner);
        var outerMesh = new MeshData();

        outerMesh.Append(merged, outer);
        // Added after merged was copied into outerMesh, so the counts below show that the copy
        // doesn't grow with its source.
        merged.Append(sphere, Matrix4x4.Identity);
        // Source and target are the same mesh: only the vertices held at the start may be copied,
        // which makes exactly twice the cube.
        outerMesh.Append(outerMesh, Matrix4x4.CreateTranslation(0, 0, 3));

        Assert.Equal(cube.VertexCount + sphere.VertexCount, merged.VertexCount);
        Assert.Equal(2 * cube.VertexCount, outerMesh.VertexCount);
        for (var i = 0; i < cube.VertexCount; i++)
        {
            var moved = Vector3.Transform(cube.Positions[i], inner * outer);
            AssertClose(moved, outerMesh.Positions[i]);
            AssertClose(moved + new Vector3(0, 0, 3), outerMesh.Positions[cube.VertexCount + i]);
            // Even scaling and translation don't alter a normal's direction, so the outer rotation
            // alone gives the expected value.
            AssertClose(Vector3.Normalize(Vector3.TransformNormal(cube.Normals[i], Matrix4x4.CreateRotationY(MathF.PI / 2))), outerMesh.Normals[i]);
        }

        Assert.Equal(sphere.Positions, merged.Positions.Skip(cube.VertexCount));
        var (positions, _, indices) = outerMesh.ToIndexedArrays();
        Assert.Equal(outerMesh.Positions, indices!.Select(k => new Vector3(positions[k * 3], positions[k * 3 + 1], positions[k * 3 + 2])));
    }

    [Fact]
    public void Facing_keeps_exactly_the_triangles_turned_towards_the_direction()
    {
        var box = new MeshData();
        // Tipped 30° about x: the top leans towards -z, and the face that was in front now looks partly up as well.
        box.Append(MeshData.Cube(), Matrix4x4.CreateRotationX(MathF.PI / 6));
        var sphere = MeshData.Sphere(8, 12);

        var top = box.Facing(Vector3.UnitY);
        var upper = sphere.Facing(Vector3.UnitY);

        // Two faces look upwards, with normals at y ≈ 0.87 and 0.5; at two triangles each that is
        // 12 corners. The two side faces are edge-on at y = 0 and are left out.
        Assert.Equal(12, top.VertexCount);
        for (var i = 0; i < top.VertexCount; i += 3)
        {
            // Works from the winding of the corners, not from the stored normals.
            var n = Vector3.Cross(top.Positions[i + 1] - top.Positions[i], top.Positions[i + 2] - top.Positions[i]);
            Assert.True(n.Y > 0, $"triangle {i / 3} faces {n}");
        }

        Assert.All(upper.Positions, p => Assert.True(p.Y >= -1e-5f, $"{p}"));
        // The sphere is symmetric about its equator, so exactly half of its triangles face up.
        Assert.Equal(sphere.VertexCount / 2, upper.VertexCount);
        Assert.Equal(0, MeshData.Plane().Facing(-Vector3.UnitY).VertexCount);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Any name not listed, "coarse sphere" included, gives the sphere with few segments.
    /// </summary>
    private static MeshData Shape(string name) => name switch
    {
        "cube" => MeshData.Cube(),
        "sphere" => MeshData.Sphere(16, 24),
        "cylinder" => MeshData.Cylinder(24),
        "cone" => MeshData.Cone(24),
        _ => MeshData.Sphere(8, 12),
    };
}
