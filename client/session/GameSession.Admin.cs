using Tarnell.V1;

namespace Halvorn.Client.Session;

/// <summary>The staff console's two requests to the server.</summary>
public sealed partial class GameSession
{
    /// <summary>Runs one staff command; its answer arrives as an <c>admin_command_result</c>.</summary>
    public bool RunAdminCommand(string name, IEnumerable<string> args)
    {
        var command = new AdminCommand { Command = name ?? string.Empty };
        command.Args.AddRange(args.Select(a => a ?? string.Empty));
        return Send(new ClientMessage { AdminCommand = command });
    }

    /// <summary>Asks for candidate values of one word of a console line; answered with the same sequence number.</summary>
    public bool CompleteAdminWord(AdminComplete request) => Send(new ClientMessage { AdminComplete = request });
}
