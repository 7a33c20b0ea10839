namespace Kethrune.Content;

/// <summary>The names of a hero's sound clips.</summary>
public sealed class CharacterAudioComponent : BaseComponent
{
    public string? SelectDialog;
    public string? Attack;
    public string? Block;
    public string? Death;
    public string? Select;
    public string? Damage;
    public string? Run;
    public bool Muted;

    public static readonly ComponentKind Kind = ComponentKind.For("CharacterAudio", static () => new CharacterAudioComponent())
        .Text("SelectDialog", c => c.SelectDialog, (c, v) => c.SelectDialog = v)
        .Text("Attack", c => c.Attack, (c, v) => c.Attack = v)
        .Text("Block", c => c.Block, (c, v) => c.Block = v)
        .Text("Death", c => c.Death, (c, v) => c.Death = v)
        .Text("Select", c => c.Select, (c, v) => c.Select = v)
        .Text("Damage", c => c.Damage, (c, v) => c.Damage = v)
        .Text("Run", c => c.Run, (c, v) => c.Run = v)
        .Flag("Muted", c => c.Muted, (c, v) => c.Muted = v)
        .Build();

    /// <summary>The clip to play, or null when the character is muted; the sound service plays it.</summary>
    public string? ClipToPlay(string clip) => Muted ? null : clip;
}
