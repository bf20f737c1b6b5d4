using Threemill.Platform;

namespace Threemill.Practice;

/// <summary>A data asset holding animation curves and colour gradients.</summary>
public sealed class CGHolder : Asset
{
    public AnimationCurve[] curves = [];
    public Gradient[] gradients = [];

    /// <summary>The asset's name and instance id, as "name; id: 42".</summary>
    public string TOSTRING() => Name + "; id: " + GetInstanceID().ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The asset is kept as it is; there is nothing to write.</summary>
    public void Save() { }
}
