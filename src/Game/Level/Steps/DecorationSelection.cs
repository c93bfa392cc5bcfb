using Merivane.Engine;
using Merivane.Game.Cake;
using Merivane.Game.Cake.Icing;

namespace Merivane.Game.Level.Steps;

/// <summary>The selection sequence the decorating steps share.</summary>
internal static class DecorationSelection
{
    /// <summary>
    /// Nozzle up when it is down, the config applied unless a later selection came in meanwhile, nozzle down,
    /// piping on, then the step's analytics mark.
    /// </summary>
    public static async Task Run(MoveNozzle? nozzle, string name, Func<string> lastSelected, Action apply, Action mark, string what)
    {
        try
        {
            IcingStepTools.SetActive(nozzle, true);
            if (IcingStepTools.GetCanPipe(nozzle))
            {
                IcingStepTools.HideReticule(nozzle, true);
                IcingStepTools.SetCanPipe(nozzle, false);
                await IcingStepTools.MoveUp(nozzle, false);
                if (lastSelected() != name) return;
            }
            apply();
            await IcingStepTools.MoveDown(nozzle);
            IcingStepTools.HideReticule(nozzle, false);
            IcingStepTools.SetCanPipe(nozzle, true);
            mark();
        }
        catch (Exception e)
        {
            Log.Exception(e, what + " selection");
        }
    }
}
