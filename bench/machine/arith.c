/* Arithmetic in registers only: six independent chains, no memory traffic at all. Prints the
   seconds of 600 million rounds. */
#include <stdint.h>
#include <stdio.h>
#include <time.h>

int main(void)
{
    struct timespec t0, t1;
    clock_gettime(CLOCK_MONOTONIC, &t0);
    uint64_t x0 = 1, x1 = 2, x2 = 3, x3 = 4, x4 = 5, x5 = 6, s = 0;
    for (long i = 0; i < 600000000L; i++)
    {
        x0 = x0 * 6364136223846793005ULL + 1;
        x1 = x1 * 6364136223846793005ULL + 3;
        x2 ^= x2 << 13; x2 ^= x2 >> 7;
        x3 = x3 * 2862933555777941757ULL + 5;
        x4 ^= x4 << 11; x4 ^= x4 >> 9;
        x5 += x0 ^ x1;
        s += (x0 >> 3) + (x1 >> 5) + (x2 >> 7) + (x3 >> 9) + (x4 >> 11) + x5;
    }
    clock_gettime(CLOCK_MONOTONIC, &t1);
    printf("%.3f %llu\n", (t1.tv_sec - t0.tv_sec) + (t1.tv_nsec - t0.tv_nsec) / 1e9, (unsigned long long)(s & 1));
    return 0;
}
