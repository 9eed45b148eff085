using System.CommandLine;
using BrickVolley.LevelTool;

return LevelToolCli.Run(args);
