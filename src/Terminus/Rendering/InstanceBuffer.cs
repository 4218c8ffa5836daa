using System.Numerics;
using Raylib_cs;

namespace Terminus.Rendering;

/// <summary>
/// One instanced batch's transforms in a vertex buffer kept from frame to frame and refilled in place. raylib's own
/// instanced draw makes and frees a buffer on every call, and software GL pays for each fresh buffer in page faults.
/// </summary>
internal sealed unsafe class InstanceBuffer
{
    private uint vbo;
    private int capacity;

    /// <summary>Draws <paramref name="count"/> copies of the mesh; the transforms are engine matrices as they are.</summary>
    public void Draw(Mesh mesh, Shader shader, Matrix4x4[] transforms, int count)
    {
        if (count <= 0 || mesh.VaoId == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(shader.Id);
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        int loc = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        Rlgl.EnableVertexArray(mesh.VaoId);
        int bytes = count * sizeof(Matrix4x4);
        fixed (Matrix4x4* p = transforms)
        {
            if (count > capacity)
            {
                if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
                capacity = Math.Max(16, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)count));
                vbo = Rlgl.LoadVertexBuffer(null, capacity * sizeof(Matrix4x4), true);
            }
            Rlgl.EnableVertexBuffer(vbo);
            Rlgl.UpdateVertexBuffer(vbo, p, bytes, 0);
        }
        // The mesh's vertex array is shared by every batch of it: point the instance attribute at this buffer.
        if (loc >= 0)
            for (int i = 0; i < 4; i++)
            {
                uint a = (uint)(loc + i);
                Rlgl.EnableVertexAttribute(a);
                Rlgl.SetVertexAttribute(a, 4, 0x1406, false, sizeof(Matrix4x4), i * sizeof(Vector4));
                Rlgl.SetVertexAttributeDivisor(a, 1);
            }
        Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
    }

    public void Unload()
    {
        if (vbo != 0) Rlgl.UnloadVertexBuffer(vbo);
        vbo = 0;
        capacity = 0;
    }
}
