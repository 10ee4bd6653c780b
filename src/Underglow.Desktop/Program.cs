using Underglow.Desktop;

return GameCommand.Run(args, Console.Out, Console.Error);
