using Switchback.Engine;

namespace Switchback.Game.UI;

/// <summary>Keeps its scene object (its whole root) alive across scene changes.</summary>
public sealed class DontDestroy : Behaviour
{
    public override void OnCreate() => SceneObject.MakePersistent();
}
