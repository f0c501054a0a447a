global using Runner.State;
