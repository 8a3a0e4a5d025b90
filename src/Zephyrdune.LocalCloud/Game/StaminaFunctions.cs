using Newtonsoft.Json.Linq;

namespace Zephyrdune.LocalCloud.Game;

/// <summary>"addStamina": spends stamina (a negative value) after regenerating it; gains come from purchases and rewards, so a client's gain is a debug refill.</summary>
internal static class StaminaFunctions
{
    public static void Register(GameFunctionRegistry registry) => registry.Add("addStamina", AddStamina);

    private static JToken AddStamina(GameCall call)
    {
        if (FunctionArgs.Int(call.Data, "value") is not { } change)
        {
            return FunctionArgs.Code(GameErrorCodes.InvalidItem);
        }
        var parameters = call.Rules.Parameters;
        var (current, updateTime) = call.Rules.CurrentStamina(call.Player);
        if (change < 0)
        {
            if (current < -(long)change)
            {
                return FunctionArgs.Code(GameErrorCodes.NotEnoughStamina);
            }
            var spent = current + change;
            // Leaving the maximum starts the regeneration clock now.
            if (current >= parameters.StaminaMax && spent < parameters.StaminaMax)
            {
                updateTime = call.Rules.Now;
            }
            call.Player.SetStamina(spent, updateTime);
        }
        else if (change > 0)
        {
            if (!call.Rules.IsDebugAccount(call.Player.Uid))
            {
                return FunctionArgs.Code(GameErrorCodes.NotDebugAccount);
            }
            var ceiling = Math.Max(parameters.StaminaOverflowMax, parameters.StaminaMax);
            call.Player.SetStamina((int)Math.Min((long)current + change, Math.Max(current, ceiling)), updateTime);
        }
        return FunctionArgs.Code(GameErrorCodes.None);
    }
}
