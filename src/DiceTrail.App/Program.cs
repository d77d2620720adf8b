// Hands the arguments and console streams to AppRunner and returns its result as the process exit
// code.
return DiceTrail.App.AppRunner.Run(args, Console.Out, Console.Error);
