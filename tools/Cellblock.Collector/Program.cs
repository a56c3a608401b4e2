using Cellblock.Collector;

// Local stand-in for Google's token and Pub/Sub endpoints: run it, then start the game with the settings file it prints.
return await CollectorProgram.RunAsync(args);
