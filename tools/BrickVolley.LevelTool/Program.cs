/*
 * Hands the command-line arguments to the level tool; its result becomes the exit code.
 */
using BrickVolley.LevelTool;

return LevelToolCli.Run(args);
