/*
 * Turns on the JIT profile before GameCommand.Run, whose result becomes the exit code.
 */
using Underglow.Desktop;

GameCommand.UseJitProfile = true;
return GameCommand.Run(args, Console.Out, Console.Error);
