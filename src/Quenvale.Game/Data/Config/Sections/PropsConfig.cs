/*
 * Looks props up by id and lists those whose model can be loaded. The loadable list is built on
 * first request through the LoadPropModel binding, then kept for this instance, so later changes
 * to props do not alter it.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>The catalogue of 3D props of the Match3d mode.</summary>
public class PropsConfig : BaseEntity
{
    public Prop[]? props;
    private Prop[]? mAvailableProps;

    public Prop? GetPropById(string id) => props?.FirstOrDefault(p => p != null && p.id == id);

    /// <summary>The props whose model loads; only the test-level developer option uses it.</summary>
    public Prop[] GetAvailableProps()
    {
        if (mAvailableProps != null) return mAvailableProps;
        var kept = new List<Prop>();
        foreach (var prop in props ?? Array.Empty<Prop>())
        {
            if (prop == null) continue;
            try
            {
                // An exception from the loader drops just this prop: it is logged and the loop
                // goes on.
                var load = ConfigBindings.LoadPropModel;
                if (load != null && prop.modelAddress != null && load(prop.modelAddress)) kept.Add(prop);
            }
            catch (Exception e)
            {
                ConfigLog.Info("PropsConfig:GetAvailableProps => " + prop.id + ": " + e.Message);
            }
        }
        mAvailableProps = kept.ToArray();
        return mAvailableProps;
    }
}
