using System.Numerics;
using Brume.Platform.Rendering;
using Brume.Platform.UI;

namespace Brume.Platform.Particles;

/// <summary>
/// Draws the particle system on the same UI rectangle inside its canvas, in the canvas's order; the particle
/// system adds it when it is enabled under a canvas. One world unit of the system is one canvas unit.
/// </summary>
public sealed class ParticleGraphic : Graphic
{
    private ParticleSystem? _system;
    private bool _hadParticles;

    public override Texture MainTexture => System?.Texture ?? Texture.White;

    private ParticleSystem? System => _system ??= GetComponent<ParticleSystem>();

    protected internal override void OnCreate()
    {
        base.OnCreate();
        RaycastTarget = false;
    }

    protected internal override void OnLateUpdate()
    {
        // Particles move every frame: the mesh is rebuilt while there are any, and once more when the last one went.
        var has = System is { ParticleCount: > 0 };
        if (has || _hadParticles) SetVerticesDirty();
        _hadParticles = has;
    }

    protected override void OnPopulateMesh(VertexHelper builder)
    {
        builder.Clear();
        var system = System;
        if (system == null || system.ParticleCount == 0) return;
        // Quads in this object's own space, which is the mesh's space.
        var count = system.ParticleCount;
        var quads = new UIVertex[count * 4];
        Matrix4x4.Invert(Transform.LocalToWorld, out var worldToLocal);
        var unitsPerWorld = new Vector3(worldToLocal.M11, worldToLocal.M12, worldToLocal.M13).Length();
        system.WriteQuads(worldToLocal, unitsPerWorld, quads);
        for (var i = 0; i < count; i++)
        {
            var k = builder.VertexCount;
            for (var j = 0; j < 4; j++) builder.AddVertex(quads[i * 4 + j]);
            builder.AddTriangle(k, k + 1, k + 2);
            builder.AddTriangle(k + 2, k + 3, k);
        }
    }
}
