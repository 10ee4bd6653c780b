// Dedicated room server: hosts rooms without a window. Rooms arrive with online play.
Console.Error.WriteLine("underglow-server: no rooms are served yet");
return 0;
