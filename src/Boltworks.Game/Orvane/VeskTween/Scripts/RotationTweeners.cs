using System.Numerics;
using Boltworks.Engine;

namespace Orvane.VeskTween;

/// <summary>A node's world rotation, blended spherically and unclamped.</summary>
public struct WorldRotationProperty : ITweenedProperty<Node, Quaternion>
{
    public static RefType Kind => RefType.TransformRotation;
    public static Quaternion Missing => Quaternion.Identity;
    public static Quaternion Read(Node node) => node.Rotation;
    public static void Write(Node node, Quaternion value) => node.Rotation = value;
    public static Quaternion Lerp(Quaternion from, Quaternion to, float c) => Quaternion.Slerp(from, to, c);
}

/// <summary>Turns a node's world rotation from its rotation at construction to a fixed one, spherically and unclamped.</summary>
public class TransformRotationToQuaternion : PropertyToValueTweener<Node, Quaternion, WorldRotationProperty>
{
    public TransformRotationToQuaternion(Node t, Quaternion b) : base(t, b) { _plainStep = GetType() == typeof(TransformRotationToQuaternion); }
}

/// <summary>Turns a node's world rotation toward another node's, read afresh at every step.</summary>
public class TransformRotationToTransformRotation : PropertyToPropertyTweener<Node, Quaternion, WorldRotationProperty>
{
    public TransformRotationToTransformRotation(Node t, Node b) : base(t, b) { _plainStep = GetType() == typeof(TransformRotationToTransformRotation); }
}
