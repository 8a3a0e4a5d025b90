using System.Numerics;
using Zephyrdune.Engine;
using Zephyrdune.Engine.Rendering;
using Zephyrdune.Engine.UI.Text;

namespace Zephyrdune.Game.Gameplay.Authoring;

/// <summary>A connector between two points of a hold marker; its start point slides along z as the hold scrolls.</summary>
public sealed class PointConnects : Behaviour
{
    public Transform? StartPoint;
    public Transform? EndPoint;
    public int failPoint;

    public int FailPoint => failPoint;

    protected override void OnEnable() => failPoint = 0;

    public void ResetPoints()
    {
        if (StartPoint is not null)
            StartPoint.LocalPosition = Vector3.Zero;
        if (EndPoint is not null)
            EndPoint.LocalPosition = Vector3.Zero;
    }

    public void SetLength(float zPos)
    {
        if (StartPoint is null)
            return;
        var p = StartPoint.LocalPosition;
        StartPoint.LocalPosition = new Vector3(p.X, p.Y, zPos);
    }

    public float GetPointsDistance() => StartPoint?.LocalPosition.Z ?? 0f;

    /// <summary>Moves the start point along its own z axis; a start point already at or behind 0 only counts a fail.</summary>
    public void Translate(float offset)
    {
        if (StartPoint is null)
            return;
        if (StartPoint.LocalPosition.Z <= 0f)
        {
            failPoint++;
            return;
        }
        var forward = Vector3.Transform(Vector3.UnitZ, StartPoint.LocalRotation);
        StartPoint.LocalPosition += forward * offset;
        if (StartPoint.LocalPosition.Z < 0f)
            ResetPoints();
    }
}

/// <summary>A tap-tile marker with its time label.</summary>
public sealed class LevelTile : Behaviour
{
    public bool IsLongPressed;
    public Label? l_time;

    public void SetTimePosition(string text) => TimeLabel.Show(l_time, text);
}

/// <summary>A hold-tile marker: two connectors whose points span the hold, the quad between them and the time label.</summary>
public sealed class HoldTile : Behaviour
{
    public PointConnects?[] Points = [];
    public MeshRenderer? meshFiler;
    public int[] triangle = [0, 2, 1, 1, 2, 3];
    public Vector2[] uv = [new(0f, 0f), new(1f, 0f), new(0f, 1f), new(1f, 1f)];
    public Label? l_time;
    public bool IsLongPressed = true;
    public float EndTimer;

    public void SetTimePosition(string text) => TimeLabel.Show(l_time, text);

    public void SetConnectedLength(float offset)
    {
        foreach (var connector in Points)
            connector?.SetLength(offset);
    }

    /// <summary>The quad's corners: start of connector 0, start of 1, end of 0, end of 1, each as the point's local position plus its connector's.</summary>
    /// <exception cref="InvalidOperationException">Fewer than two connectors, or a connector without its points.</exception>
    public Vector3[] QuadVertices()
    {
        if (Points.Length < 2 || Points[0] is not { StartPoint: { } s0, EndPoint: { } e0 } c0 || Points[1] is not { StartPoint: { } s1, EndPoint: { } e1 } c1)
            throw new InvalidOperationException("A hold tile needs two connectors with both points");
        return
        [
            s0.LocalPosition + c0.Transform.LocalPosition,
            s1.LocalPosition + c1.Transform.LocalPosition,
            e0.LocalPosition + c0.Transform.LocalPosition,
            e1.LocalPosition + c1.Transform.LocalPosition,
        ];
    }

    /// <summary>Replaces the vertices of the mesh in place, or gives the renderer a new quad mesh with the triangles and texture coordinates.</summary>
    public void CalculateVertices()
    {
        var vertices = QuadVertices();
        if (meshFiler is null)
            return;
        if (meshFiler.Mesh is { } mesh && mesh.Vertices.Length == vertices.Length)
        {
            vertices.CopyTo(mesh.Vertices, 0);
            mesh.MarkChanged();
            return;
        }
        meshFiler.Mesh = new Mesh("HoldTile", vertices, triangle.Select(i => checked((ushort)i)).ToArray(), uv: uv);
    }
}

internal static class TimeLabel
{
    public static void Show(Label? label, string text)
    {
        if (label is null)
            return;
        label.SceneObject.SetActive(true);
        label.Text = text;
    }
}
