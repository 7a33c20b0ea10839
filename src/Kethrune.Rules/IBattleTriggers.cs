namespace Kethrune.Rules;

/// <summary>The content triggers a battle fires (tutorial and script steps hooked to the start of a round).</summary>
public interface IBattleTriggers
{
    /// <summary>Runs the actions of the named trigger template with the given information; true when any ran.</summary>
    bool ProcessActions(string triggerTemplateId, Dictionary<string, object?> info);
}
