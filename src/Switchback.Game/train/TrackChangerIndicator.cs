using System.Numerics;
using Switchback.Engine;
using Switchback.Game.State;

namespace Switchback.Game.Train;

/// <summary>The lamp sign at a junction approach: the lamp of the branch the junction leads to is lit and blinks.</summary>
public class TrackChangerIndicator : Behaviour
{
    public TriggerPropertiesForTrain? _script;
    /// <summary>Lamps for straight, left and right.</summary>
    public Transform[] _PathIndicator = Array.Empty<Transform>();
    public Material[] _RedMaterial = Array.Empty<Material>();
    public Material[] _GreenMaterial = Array.Empty<Material>();
    public Material? _MaterialForEnabled;
    public Color _color1 = Color.White, _color2 = Color.White;
    public int colorTag;
    public float f_timer;
    public float f_Targettimer = 0.5f;

    public override void BeforeFirstFrame()
    {
        _script = GetComponent<TriggerPropertiesForTrain>();
        SetDataOnStart();
    }

    public void SetDataOnStart()
    {
        if (_PathIndicator.Length < 3 || _RedMaterial.Length < 3 || _GreenMaterial.Length < 3)
            throw new InvalidOperationException($"level content error: junction sign \"{Name}\" needs three lamps with their materials");
        for (int k = 0; k < 3; k++) SetMaterial(k, _RedMaterial[k]);
        if (_script == null || _script.mTriggerState != eTRIGGER_STATE.DirectionChangeEnable) return;
        int lit = _script.mDirection switch { eDIRECTION_TO_CHANGE.Left => 1, eDIRECTION_TO_CHANGE.Right => 2, _ => 0 };
        // the lit lamp gets a material of its own to blink
        _MaterialForEnabled = _GreenMaterial[lit].Clone();
        SetMaterial(lit, _MaterialForEnabled);
        var lamp = _PathIndicator[lit];
        var p = lamp.LocalPosition;
        lamp.LocalPosition = new Vector3(-0.2f, p.Y, p.Z);
    }

    void SetMaterial(int k, Material m)
    {
        var r = _PathIndicator[k]?.SceneObject.GetComponent<MeshRenderer>();
        if (r != null) r.Material = m;
    }

    public override void FrameUpdate()
    {
        if (_script == null || _MaterialForEnabled == null) return;
        f_timer += GameTime.DeltaTime;
        if (f_timer < f_Targettimer) return;
        colorTag = colorTag == 0 ? 1 : 0;
        _MaterialForEnabled.Color = colorTag == 1 ? _color2 : _color1;
        f_timer = 0f;
    }
}

/// <summary>A scripted track switch: when the engine passes, some track objects come on and others go off.</summary>
public class PathEnabler_arj : Behaviour
{
    public SceneObject[] EnablePaths = Array.Empty<SceneObject>();
    public SceneObject[] DisablePaths = Array.Empty<SceneObject>();

    public override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Name != "Engine") return;
        foreach (var o in EnablePaths) o?.SetActive(true);
        foreach (var o in DisablePaths) o?.SetActive(false);
    }
}
