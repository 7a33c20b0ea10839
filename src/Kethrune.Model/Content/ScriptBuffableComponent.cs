/*
 * Looks up the template named by BuffScript on first use and answers which entity ids its script
 * lists. The list and the hero test go through BuffScriptComponent, which goes through
 * BuffScriptObject, so either one triggers the lookup.
 */
using Kethrune.Engine;
using Kethrune.Shell;

namespace Kethrune.Content;

/// <summary>The link from events, missions and raids to the script template that buffs chosen heroes.</summary>
public class ScriptBuffableComponent : BaseComponent
{
    public string? BuffScript;
    public GameObject? buffScriptObject;
    public IBuffScript? buffScriptComponent;
    private bool m_looked;

    public static readonly ComponentKind Kind = Members(ComponentKind.For("ScriptBuffable", static () => new ScriptBuffableComponent())).Build();

    public static ComponentKindBuilder<T> Members<T>(ComponentKindBuilder<T> b) where T : ScriptBuffableComponent =>
        b.Text("BuffScript", c => c.BuffScript, (c, v) => c.BuffScript = v);

    public bool HasBuffScript => !string.IsNullOrEmpty(BuffScript);

    public GameObject? BuffScriptObject
    {
        get
        {
            // The flag is set once a name is present, so an early read without one does not block
            // a later lookup. After that neither a failed lookup nor a changed name is looked up
            // again.
            if (!m_looked && HasBuffScript)
            {
                m_looked = true;
                buffScriptObject = ModelServices.Of(Host).EntityTemplates?.getEntityTemplateByName(BuffScript!);
                if (buffScriptObject != null)
                    foreach (var c in buffScriptObject.Components)
                        if (c is IBuffScript script) { buffScriptComponent = script; break; }
            }
            return buffScriptObject;
        }
    }

    /// <summary>
    /// Reading BuffScriptObject first fills the field returned here.
    /// </summary>
    public IBuffScript? BuffScriptComponent => BuffScriptObject == null ? null : buffScriptComponent;

    public List<string> BuffScriptHeroList => BuffScriptComponent?.MemberEntityIds ?? new List<string>();

    public bool IsHeroInBuffScript(string heroId) => BuffScriptComponent?.MemberEntityIds.Contains(heroId) ?? false;
}
