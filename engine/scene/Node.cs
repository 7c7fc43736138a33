using System.Globalization;
using System.Numerics;

namespace Halvorn.Engine.Scene;

/// <summary>
/// A named point of the scene tree: position, rotation about z in degrees and scale relative to its parent, and
/// a shown flag. A node is drawn only when it and all its ancestors are shown.
/// </summary>
public class Node
{
    // Counted atomically: scenes on other threads (tests run side by side) share it.
    private static int particleTreeVersion;

    private readonly List<Node> children = [];

    private string? name;
    private string? namePrefix;
    private ulong nameNumber;

    public Node(string name = "", Node? parent = null)
    {
        this.name = name;
        parent?.AddChild(this);
    }

    public string Name
    {
        get => name ??= string.Create(CultureInfo.InvariantCulture, $"{namePrefix}{nameNumber}");
        set
        {
            name = value;
            namePrefix = null;
        }
    }

    /// <summary>
    /// Names the node by a prefix and a number, written out as one string when the name is first read: a crowd of a few
    /// hundred numbered nodes made in one frame wrote as many names that nothing but a look into the scene reads.
    /// </summary>
    public void SetNumberedName(string prefix, ulong number)
    {
        name = null;
        namePrefix = prefix;
        nameNumber = number;
    }

    /// <summary>Gives the node's list of children room for this many, so that adding up to them grows nothing.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);

    /// <summary>
    /// Counts the changes that can put a particle system into a tree or take one out of it: a scene looks for its
    /// systems again only after one, instead of walking its thousands of nodes every frame.
    /// </summary>
    internal static int ParticleTreeVersion => Volatile.Read(ref particleTreeVersion);

    public Node? Parent { get; private set; }

    public IReadOnlyList<Node> Children => children;

    public Vector3 LocalPosition { get; set; }

    /// <summary>Counter-clockwise rotation about z, in degrees.</summary>
    public float LocalRotation { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Whether this node itself is shown; see <see cref="IsShownInTree"/>.</summary>
    public bool Shown { get; set; } = true;

    public bool IsDestroyed { get; private set; }

    /// <summary>Shown, and every ancestor shown too.</summary>
    public bool IsShownInTree
    {
        get
        {
            for (var node = this; node is not null; node = node.Parent)
            {
                if (!node.Shown)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The local placement as a 2D affine matrix: scale, then rotate, then translate.</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var radians = LocalRotation * (MathF.PI / 180f);
            var (sin, cos) = MathF.SinCos(radians);
            var scale = LocalScale;
            return new Matrix3x2(
                cos * scale.X, sin * scale.X,
                -sin * scale.Y, cos * scale.Y,
                LocalPosition.X, LocalPosition.Y);
        }
    }

    /// <summary>Local to world, through every ancestor.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var matrix = LocalMatrix;
            for (var node = Parent; node is not null; node = node.Parent)
            {
                matrix *= node.LocalMatrix;
            }

            return matrix;
        }
    }

    public Vector2 WorldPosition => WorldMatrix.Translation;

    public T AddChild<T>(T child)
        where T : Node
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (child == this || IsDescendantOf(child))
        {
            throw new InvalidOperationException("A node cannot become its own descendant.");
        }

        child.Parent?.children.Remove(child);
        child.Parent = this;
        children.Add(child);
        NoteParticlesMoved(child);
        return child;
    }

    /// <summary>Moves the node under another parent, keeping its local placement.</summary>
    public void SetParent(Node? parent)
    {
        if (parent is null)
        {
            Parent?.children.Remove(this);
            Parent = null;
            NoteParticlesMoved(this);
            return;
        }

        parent.AddChild(this);
    }

    /// <summary>Removes the node and its subtree from the scene; a destroyed node is never drawn again.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        Parent?.children.Remove(this);
        Parent = null;
        DestroySubtree();
    }

    /// <summary>Destroys every child, keeping this node.</summary>
    public void DestroyChildren()
    {
        while (children.Count > 0)
        {
            children[^1].Destroy();
        }
    }

    protected virtual void OnDestroyed()
    {
    }

    /// <summary>Called when a particle system leaves its tree for good.</summary>
    private protected static void NoteParticlesGone() => Interlocked.Increment(ref particleTreeVersion);

    private static void NoteParticlesMoved(Node moved)
    {
        if (HoldsParticles(moved))
        {
            Interlocked.Increment(ref particleTreeVersion);
        }
    }

    private static bool HoldsParticles(Node node)
    {
        if (node is ParticleSystem)
        {
            return true;
        }

        foreach (var child in node.children)
        {
            if (HoldsParticles(child))
            {
                return true;
            }
        }

        return false;
    }

    private void DestroySubtree()
    {
        IsDestroyed = true;
        foreach (var child in children)
        {
            child.Parent = null;
            child.DestroySubtree();
        }

        children.Clear();
        OnDestroyed();
    }

    private bool IsDescendantOf(Node node)
    {
        for (var ancestor = Parent; ancestor is not null; ancestor = ancestor.Parent)
        {
            if (ancestor == node)
            {
                return true;
            }
        }

        return false;
    }
}
