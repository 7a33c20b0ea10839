using Kethrune.Shell;

namespace Kethrune.Player;

/// <summary>The number of roster cards of a template against the target; fails without a template id or operator.</summary>
public sealed class CardInDeckRequirement : Requirement
{
    private CardInDeckRequirement() { }

    internal static double Count(Requirement r, ModelServices model) =>
        string.IsNullOrEmpty(r.EntityTemplateId) || string.IsNullOrEmpty(r.CheckType) ? 0 : model.Get<IDeck>().CountCardsOfTemplate(r.EntityTemplateId);

    public static bool Check(Requirement r, Dictionary<string, object?>? extraData, ModelServices model)
    {
        if (string.IsNullOrEmpty(r.EntityTemplateId) || string.IsNullOrEmpty(r.CheckType)) return false;
        return CompareOrFail(r, Count(r, model), r.Value);
    }

    public static double Delta(Requirement r, Dictionary<string, object?>? extraData, ModelServices model) => r.Value - Count(r, model);
}
