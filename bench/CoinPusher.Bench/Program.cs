// The benchmarks and reliability harnesses of Coin Pusher:
//   (no command) [--only scene,scene]   physics, save and start-up figures, one JSON line per scene, and the bars
//   crash --kills N [--min-delay S] [--max-delay S] [--lanes L]   kill -9 the real game and check the save
//   soak --minutes M                    simulated autoplay in-process, checking the table, memory and the log
//   camera-ab [--frames N]              window frame time through the view before the open cabinet and today's, in turns
using CoinPusher.Bench;

return Cli.Run(args);
