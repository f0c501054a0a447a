global using Runner.State;
global using Runner.Tests.Support;
