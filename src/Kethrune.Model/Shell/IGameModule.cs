namespace Kethrune.Shell;

/// <summary>
/// One subsystem's entry point: it registers its scenes, object templates, component kinds and start-up steps with
/// the host's module context. The root scene lists the modules; nothing else registers on a subsystem's behalf.
/// </summary>
public interface IGameModule
{
    void Register(GameModuleContext context);
}
