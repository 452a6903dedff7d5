using Tumbleforth.Service.Hosting;

// The reference account and backend service: HTTPS on 127.0.0.1, data in its own folder.
return await ServiceProgram.RunAsync(args);
