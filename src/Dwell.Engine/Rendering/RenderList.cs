namespace Dwell.Engine;

/// <summary>
/// What a host draws this frame, gathered in one walk over the active scene: visible mesh renderers with their
/// meshes, and visible text meshes. Reused between frames to avoid garbage.
/// </summary>
public sealed class RenderList
{
    public List<(MeshRenderer Renderer, Mesh Mesh)> Meshes { get; } = [];

    public List<TextMesh> Texts { get; } = [];

    public void Collect(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        Meshes.Clear();
        Texts.Clear();
        foreach (var root in device.Roots.Snapshot())
        {
            Walk(root);
        }
    }

    private void Walk(GameObject go)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in go.ComponentList)
        {
            switch (c)
            {
                case MeshRenderer r when r.Enabled && !r.IsDestroyed:
                    var mesh = go.GetComponent<MeshFilter>()?.SharedMesh;
                    if (mesh is not null && r.SharedMaterial is not null)
                    {
                        Meshes.Add((r, mesh));
                    }

                    break;
                case TextMesh t when t.IsVisible:
                    Texts.Add(t);
                    break;
            }
        }

        foreach (var child in go.Transform.ChildList)
        {
            Walk(child.GameObject);
        }
    }
}
